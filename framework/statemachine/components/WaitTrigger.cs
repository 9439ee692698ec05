namespace Korvane.StateMachineBehaviour;

/// <summary>
/// Fires <see cref="time"/> seconds of scaled time after a state that uses it was entered. Leaving the
/// state does not cancel the wait (it may then fire without effect); entering again restarts it from zero.
/// </summary>
public class WaitTrigger : StateEvent
{
    /// <summary>Seconds of scaled time to wait. Default 1.</summary>
    public float time = 1f;

    private Action? fire;

    public override void EnableTrigger()
    {
        StopAllRoutines();
        StartRoutine(CommonCoroutine.Delay(time, false, fire ??= Trigger));
    }
}
