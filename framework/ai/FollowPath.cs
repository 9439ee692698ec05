using System.Numerics;
using Engine.Navigation;

namespace Korvane.StateMachine;

/// <summary>
/// A behaviour of the code state machine that walks the points of a <see cref="PolyPath"/> one after the
/// other, once or in a loop, along the navigation mesh where the agent stands on it and straight
/// otherwise. Positions are compared on the ground below them. The owner calls <see cref="Init"/> once
/// before the machine starts.
/// </summary>
[Serializable]
public class FollowPath : StateMachine.Behaviour
{
    /// <summary>What a path follower moves.</summary>
    public interface IMovingActor
    {
        /// <summary>The wanted velocity direction; length 1 is full speed.</summary>
        void SetMoveDirection(Vector3 velocity);

        /// <summary>World position.</summary>
        Vector3 GetPosition();
    }

    private IMovingActor? movingActor;

    /// <summary>The points to walk, in order; designer-set, at least one point.</summary>
    public PolyPath? movingPath;

    /// <summary>Ground distance in world units at which a point counts as reached. Default 0.4.</summary>
    public float targetReachThreshold = 0.4f;

    /// <summary>Used for path queries only: placed at the actor before each, it moves nothing itself.</summary>
    public NavigationAgent? pathAgent;

    /// <summary>After the last point, start again at the first. Default false.</summary>
    public bool loop;

    private Vector3 targetPosition;
    private NavigationPath? agentPath;
    private bool foundPath = true;
    private bool canRun = true;

    // The path's projected world points, refilled on enabling and when a point is reached.
    private readonly List<Vector3> points = new();

    /// <summary>The ground point headed for.</summary>
    public Vector3 TargetPosition => targetPosition;

    public PolyPath? MovingPath => movingPath;

    public NavigationAgent? PathAgent => pathAgent;

    /// <summary>Whether the last path query reached <see cref="TargetPosition"/> (true off the mesh).</summary>
    public bool FoundPath => foundPath;

    /// <summary>Whether the last move direction was longer than 0.1.</summary>
    public bool CanRun => canRun;

    /// <summary>Stores the actor and makes the reused path; call once before the first <see cref="Enable"/>.</summary>
    public void Init(IMovingActor movingActor)
    {
        this.movingActor = movingActor;
        agentPath = new NavigationPath();
    }

    public override void Enable()
    {
        base.Enable();
        UpdateTargetPosition();
    }

    public override void Disable()
    {
        base.Disable();
        movingActor!.SetMoveDirection(Vector3.Zero);
    }

    public override void Update()
    {
        if (ReachCurrentTarget()) UpdateTargetPosition();
        Vector3 goal = targetPosition;
        float remaining = float.NaN;
        foundPath = true;
        NavigationAgent agent = pathAgent!;
        if (agent.IsOnNavMesh)
        {
            foundPath = false;
            Vector3 at = movingActor!.GetPosition();
            if (GroundProjection.QueryFrom(agent, at, targetPosition, agentPath!))
            {
                GroundProjection.NextCorner(agentPath!, at, ref goal, ref remaining);
                foundPath = Vector3.Distance(targetPosition, agentPath!.End) < 0.01f;
            }
        }

        Vector3 position = movingActor!.GetPosition();
        Vector3 move = GroundProjection.ArrivalMove(position, goal, remaining);
        movingActor.SetMoveDirection(move);
        canRun = move.Length() > 0.1f;
    }

    /// <summary>Whether the actor's ground point is within the threshold of the goal's.</summary>
    public bool ReachCurrentTarget() =>
        Vector3.Distance(ProjectPosition(movingActor!.GetPosition()), ProjectPosition(targetPosition)) < targetReachThreshold;

    private void UpdateTargetPosition()
    {
        Vector3 p = ProjectPosition(movingActor!.GetPosition());
        movingPath!.GetWorldPosition(points);
        int n = points.Count;
        int g = 0;
        float best = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            points[i] = ProjectPosition(points[i]);
            float d = Vector3.Distance(points[i], p);
            if (d < best)
            {
                best = d;
                g = i;
            }
        }

        if (best < targetReachThreshold) g = loop ? (g + 1) % n : Math.Min(g + 1, n - 1);
        targetPosition = points[g];
    }

    private static Vector3 ProjectPosition(Vector3 position) => GroundProjection.Project(position);
}
