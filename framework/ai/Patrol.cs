using System.Numerics;
using Engine.Animation;
using Engine.Navigation;

namespace Korvane.StateMachineBehaviour;

/// <summary>
/// Walks a looping route: heads for the route point nearest the character and, each time it comes within
/// <see cref="reachCheckPointThreshold"/> of its goal, moves on to the next point in route order. The goal
/// is kept across leaving and entering the state, so a resumed patrol first finishes its last leg.
/// </summary>
public class Patrol : StateBehaviour
{
    /// <summary>The route; its world points, in order, form a loop.</summary>
    public PolyPath? patrolRoute;

    /// <summary>Distance in world units at which a route point counts as reached. Default 1.</summary>
    public float reachCheckPointThreshold = 1f;

    public NavigationAgent? pathAgent;

    public ForceBasedCharacterController? characterController;

    public AnimationController? animator;

    public string MovingBlendKey = "MovingBlendKey";

    /// <summary>Length of the move direction while patrolling (scales the controller's speed). Default 0.2.</summary>
    public float PatrolSpeed = 0.2f;

    /// <summary>The route point currently headed for; the character's position until the first goal is chosen.</summary>
    public Vector3 TargetPosition;

    private bool reachTarget;
    private NavigationPath? agentPath;

    // The route's world points, refilled only when a goal is reached.
    private readonly List<Vector3> points = new();

    public override void UpdateBehaviour()
    {
        UpdateTargetPoint();
        UpdateMoving();
    }

    /// <summary>Moves the goal on once the character has come within the threshold of it.</summary>
    public void UpdateTargetPoint()
    {
        Vector3 p = CharacterPosition;
        float t = reachCheckPointThreshold;
        reachTarget = Vector3.Distance(p, TargetPosition) <= t;
        if (!reachTarget) return;
        patrolRoute!.GetWorldPosition(points);
        int i = ClosestPointIndex(points);
        if (i < 0) return;
        if (Vector3.Distance(points[i], p) > t)
        {
            TargetPosition = points[i];
            return;
        }

        int n = points.Count;
        Vector3 candidate = points[i];
        for (int k = 1; k <= n; k++)
        {
            candidate = points[(i + k) % n];
            if (Vector3.Distance(candidate, p) > t) break;
        }

        TargetPosition = candidate;
    }

    /// <summary>Heads for <see cref="TargetPosition"/> at <see cref="PatrolSpeed"/>.</summary>
    public void UpdateMoving()
    {
        Vector3 move = AgentSteering.Move(pathAgent!, agentPath!, Transform.Position, TargetPosition, PatrolSpeed);
        AgentSteering.Apply(characterController!, animator!, MovingBlendKey, move);
    }

    /// <summary>The index of the point nearest the character (ties keep the lower index); −1 for no points.</summary>
    public int ClosestPointIndex(List<Vector3> points)
    {
        Vector3 p = CharacterPosition;
        int best = -1;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < points.Count; i++)
        {
            float d = Vector3.DistanceSquared(points[i], p);
            if (d < bestDistance)
            {
                best = i;
                bestDistance = d;
            }
        }

        return best;
    }

    protected override void OnCreate()
    {
        TargetPosition = CharacterPosition;
        agentPath = new NavigationPath();
    }

    private Vector3 CharacterPosition => characterController!.Transform.Position;
}
