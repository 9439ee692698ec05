namespace Korvane.StateMachineBehaviour;

/// <summary>Fires when a collider enters <see cref="trigger"/>, only for tag <see cref="tagCompare"/> when that is set.</summary>
public class EnterTrigger : StateEvent
{
    /// <summary>The relay of the trigger volume watched; must be set.</summary>
    public TriggerEvent? trigger;

    /// <summary>When not empty, only colliders with exactly this tag (case-sensitive) fire the event.</summary>
    public string tagCompare = "";

    protected override void OnCreate() => trigger!.OnTriggerEnteredEvent += TriggerEntered;

    protected override void OnDestroy()
    {
        if (trigger is not null) trigger.OnTriggerEnteredEvent -= TriggerEntered;
    }

    private void TriggerEntered(Engine.Physics.Collider collider)
    {
        if (TagFilter.Ignores(tagCompare, collider)) return;
        Trigger();
    }
}
