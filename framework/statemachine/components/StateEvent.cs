using Engine;

namespace Korvane.StateMachineBehaviour;

/// <summary>
/// Arms the transitions of the component state machine. It has no enabled flag: it raises
/// <see cref="Triggered"/> whenever its cause happens, and only the current state's transitions react.
/// </summary>
public class StateEvent : Component
{
    /// <summary>Raised when the event's cause happens. Starts with one empty callback.</summary>
    public event Action Triggered = delegate { };

    /// <summary>Called when a state that uses this event is entered.</summary>
    public virtual void EnableTrigger()
    {
    }

    /// <summary>Called when a state that uses this event is left.</summary>
    public virtual void DisableTrigger()
    {
    }

    protected void Trigger() => Triggered();
}
