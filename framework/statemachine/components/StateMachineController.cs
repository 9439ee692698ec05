using Engine;

namespace Korvane.StateMachineBehaviour;

/// <summary>
/// Runs one component state machine: enters <see cref="entryState"/> in its first frame, updates the
/// current state's behaviour every frame and switches when the current state asks to. Without an entry
/// state it stays idle for good.
/// </summary>
public class StateMachineController : Component
{
    /// <summary>The state entered first; designer-set.</summary>
    public State? entryState;

    private State? currentState;
    private Action<State>? onChangeState;

    /// <summary>The state running now; null before the first frame.</summary>
    public State? CurrentState => currentState;

    /// <summary>Leaves the current state and enters <paramref name="newState"/>; the current state's <see cref="State.ChangeState"/> calls it.</summary>
    public void HandleTransitionEventTriggered(State newState)
    {
        currentState!.LeaveState();
        currentState.ChangeState -= onChangeState;
        currentState = newState;
        newState.ChangeState += onChangeState;
        newState.EnterState();
    }

    protected override void OnFirstFrame()
    {
        if (entryState is null) return;
        onChangeState ??= HandleTransitionEventTriggered;
        currentState = entryState;
        currentState.ChangeState += onChangeState;
        currentState.EnterState();
    }

    protected override void OnFrame()
    {
        if (currentState is not null) currentState.Behaviour!.UpdateBehaviour();
    }

    protected override void OnDestroy()
    {
        if (currentState is null) return;
        currentState.LeaveState();
        currentState.ChangeState -= onChangeState;
    }
}
