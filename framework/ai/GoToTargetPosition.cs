using System.Numerics;
using Engine;
using Engine.Navigation;
using Korvane.StateMachine;

/// <summary>
/// A behaviour of the code state machine that walks to the ground point below a target transform along the
/// navigation mesh, and tells whether it got there, whether a complete path exists and where the reachable
/// end of the path lies. The owner calls <see cref="Init"/> once before the machine starts.
/// </summary>
[Serializable]
public class GoToTargetPosition : StateMachine.Behaviour
{
    /// <summary>What is moved toward the target.</summary>
    public interface IMoveActor
    {
        /// <summary>The wanted velocity direction; length 1 is full speed.</summary>
        void SetMoveDirection(Vector3 velocity);

        /// <summary>World position.</summary>
        Vector3 GetPosition();
    }

    private IMoveActor? actor;

    /// <summary>Where to go; designer-set.</summary>
    public Transform? targetPosition;

    /// <summary>Used for path queries only: placed at the actor before each, it moves nothing itself.</summary>
    public NavigationAgent? pathAgent;

    /// <summary>Ground distance at which the target counts as reached. Default 0.4.</summary>
    public float reachThreshold = 0.4f;

    private NavigationPath? agentPath;

    /// <summary>The ground point below the target (the same as the private lookup the updates use).</summary>
    public Vector3 TargetPosition => GetTargetPosition();

    public NavigationAgent? PathAgent => pathAgent;

    /// <summary>Whether the actor was within the threshold of the target at the last update.</summary>
    public bool ReachTargetPosition { get; private set; }

    /// <summary>Whether the last move direction was longer than 0.1.</summary>
    public bool CanRun { get; private set; }

    /// <summary>Whether the last update's path ended at the target (true off the mesh).</summary>
    public bool PathFound { get; private set; }

    /// <summary>Stores the actor and makes the reused path; call once before the first <see cref="Enable"/>.</summary>
    public void Init(IMoveActor actor)
    {
        this.actor = actor;
        agentPath = new NavigationPath();
    }

    public override void Disable()
    {
        base.Disable();
        actor!.SetMoveDirection(Vector3.Zero);
    }

    public override void Update()
    {
        Vector3 target = GetTargetPosition();
        Vector3 goal = target;
        float remaining = float.NaN;
        PathFound = true;
        NavigationAgent agent = pathAgent!;
        if (agent.IsOnNavMesh)
        {
            PathFound = false;
            Vector3 at = actor!.GetPosition();
            if (GroundProjection.QueryFrom(agent, at, target, agentPath!) && GroundProjection.NextCorner(agentPath!, at, ref goal, ref remaining)
                && GroundProjection.Below(agentPath!.End) is { } end)
            {
                PathFound = Vector3.Distance(target, end) < 0.01f;
            }
        }

        Vector3 position = actor!.GetPosition();
        Vector3 move = GroundProjection.ArrivalMove(position, goal, remaining);
        actor.SetMoveDirection(move);
        CanRun = move.Length() > 0.1f;
        ReachTargetPosition = Vector3.Distance(ProjectPosition(actor.GetPosition()), ProjectPosition(targetPosition!.Position)) < reachThreshold;
    }

    /// <summary>Whether a complete path from the actor to the target exists now (true when the agent is off the mesh).</summary>
    public bool IsClearPathFound()
    {
        NavigationAgent agent = pathAgent!;
        if (!agent.Enabled) return false;
        if (!agent.IsOnNavMesh) return true;
        Vector3 target = GetTargetPosition();
        if (!GroundProjection.QueryFrom(agent, actor!.GetPosition(), target, agentPath!)) return false;
        return GroundProjection.Below(agentPath!.End) is { } end && Vector3.Distance(target, end) < 0.01f;
    }

    /// <summary>The end of the path toward the target (the reachable point nearest it); the actor's position, or zero, when there is no path.</summary>
    public Vector3 GetNavMeshEndPoint()
    {
        if (!pathAgent.Exists()) return Vector3.Zero;
        NavigationAgent agent = pathAgent!;
        if (actor is not null && agent.IsOnNavMesh && GroundProjection.QueryFrom(agent, actor.GetPosition(), GetTargetPosition(), agentPath!))
        {
            return agentPath!.End;
        }

        return actor is not null ? actor.GetPosition() : Vector3.Zero;
    }

    private Vector3 GetTargetPosition() => ProjectPosition(targetPosition!.Position);

    private static Vector3 ProjectPosition(Vector3 pos) => GroundProjection.Project(pos);
}
