namespace Korvane.StateMachineBehaviour;

/// <summary>Fires when a collider leaves <see cref="trigger"/>, only for tag <see cref="tagCompare"/> when that is set.</summary>
public class ExitTrigger : StateEvent
{
    /// <summary>The relay of the trigger volume watched; must be set.</summary>
    public TriggerEvent? trigger;

    /// <summary>When not empty, only colliders with exactly this tag (case-sensitive) fire the event.</summary>
    public string tagCompare = "";

    protected override void OnCreate() => trigger!.OnTriggerExitedEvent += TriggerExited;

    protected override void OnDestroy()
    {
        if (trigger is not null) trigger.OnTriggerExitedEvent -= TriggerExited;
    }

    private void TriggerExited(Engine.Physics.Collider collider)
    {
        if (TagFilter.Ignores(tagCompare, collider)) return;
        Trigger();
    }
}
