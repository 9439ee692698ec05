using System.Numerics;
using Engine;
using Engine.Navigation;
using Korvane.StateMachine;

/// <summary>
/// The escort on the code state machine: it walks its route once (<see cref="FollowPath"/>), then goes to
/// each flag in turn (<see cref="GoToTargetPosition"/>). A flag it cannot reach leaves it at the end of
/// the partial path; after a short stop there it walks its route again.
/// </summary>
public class PlaygroundEscort : Component
{
    /// <summary>Seconds the escort stands at the end of a partial path before walking its route again.</summary>
    public const float StopAtPartialEnd = 2f;

    public CharacterActor? actor;

    public NavigationAgent? agent;

    /// <summary>The route walked first; its agent and path are wired by the builder.</summary>
    public FollowPath route = new();

    /// <summary>The flags, in the order visited.</summary>
    public List<Transform> flags = new();

    /// <summary>Draws the path to the flag being walked to.</summary>
    public PathPreview? preview;

    private readonly StateMachine.Controller machine = new();
    private readonly List<GoToTargetPosition> goTos = new();
    private Vector3 partialEnd;
    private float stoppedSince = float.PositiveInfinity;

    /// <summary>The state running now: the route, or a flag's walk.</summary>
    public StateMachine.State? CurrentState => machine.CurrentState;

    /// <summary>The walk to each flag, in the order of <see cref="flags"/>.</summary>
    public IReadOnlyList<GoToTargetPosition> FlagWalks => goTos;

    protected override void OnFirstFrame()
    {
        route.Init(actor!);
        var walkRoute = new StateMachine.State(route);
        StateMachine.State previous = walkRoute;
        StateMachine.Event done = new StateMachine.PredicateEvent(route.ReachCurrentTarget);
        for (int i = 0; i < flags.Count; i++)
        {
            var goTo = new GoToTargetPosition { targetPosition = flags[i], pathAgent = agent, reachThreshold = 0.6f };
            goTo.Init(actor!);
            goTos.Add(goTo);
            var state = new StateMachine.State(goTo);
            state.StateStarted += _ => Entered(goTo);
            previous.Transitions.Add(new StateMachine.State.Transition(done, state));
            previous = state;
            done = new StateMachine.PredicateEvent(() => goTo.ReachTargetPosition || StoppedAtPartialEnd());
        }

        previous.Transitions.Add(new StateMachine.State.Transition(done, walkRoute));
        walkRoute.StateStarted += _ => preview?.Hide();
        machine.Start(walkRoute);
    }

    protected override void OnFrame() => machine.Update();

    private void Entered(GoToTargetPosition goTo)
    {
        // One query on arrival of the state: where the walk can end at best, and the line that shows it.
        partialEnd = goTo.GetNavMeshEndPoint();
        stoppedSince = float.PositiveInfinity;
        preview?.Show(agent!, goTo.TargetPosition, actor!.GetPosition());
    }

    private bool StoppedAtPartialEnd()
    {
        Vector3 d = actor!.GetPosition() - partialEnd;
        d.Y = 0f;
        if (d.Length() > 0.6f)
        {
            stoppedSince = float.PositiveInfinity;
            return false;
        }

        if (float.IsPositiveInfinity(stoppedSince)) stoppedSince = Time.Now;
        return Time.Now - stoppedSince >= StopAtPartialEnd;
    }
}
