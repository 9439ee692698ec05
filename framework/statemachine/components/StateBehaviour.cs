using Engine;

namespace Korvane.StateMachineBehaviour;

/// <summary>
/// What a state of the component state machine does while it is current. It has no frame callback of its
/// own: the machine's controller drives it, so a behaviour on an idle state costs nothing.
/// </summary>
public abstract class StateBehaviour : Component
{
    /// <summary>Called once per frame by the controller while this behaviour's state is current.</summary>
    public abstract void UpdateBehaviour();

    /// <summary>Called when this behaviour's state is entered.</summary>
    public virtual void OnBehaviourEnable()
    {
    }

    /// <summary>Called when this behaviour's state is left.</summary>
    public virtual void OnBehaviourDisable()
    {
    }
}
