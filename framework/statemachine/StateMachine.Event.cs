namespace Korvane.StateMachine;

public partial class StateMachine
{
    /// <summary>
    /// What arms a transition. Disabled after construction; enabled while a state that has a transition
    /// on it is current.
    /// </summary>
    public class Event
    {
        /// <summary>Raised when the event fires. Starts with one empty callback so raising needs no check.</summary>
        public event Action Triggered = delegate { };

        public bool Enabled { get; private set; }

        public virtual void Enable() => Enabled = true;

        public virtual void Disable() => Enabled = false;

        /// <summary>Polled once per <see cref="Controller.Update"/> through the current state.</summary>
        public virtual void Update()
        {
        }

        /// <summary>Raises <see cref="Triggered"/> without looking at <see cref="Enabled"/>.</summary>
        protected void Trigger() => Triggered();
    }
}
