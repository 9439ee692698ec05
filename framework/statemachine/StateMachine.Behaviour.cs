namespace Korvane.StateMachine;

public partial class StateMachine
{
    /// <summary>What a state does while it is current. Disabled after construction.</summary>
    public class Behaviour
    {
        /// <summary>True between the owning state's start and stop.</summary>
        public bool Enabled { get; private set; }

        public virtual void Enable() => Enabled = true;

        public virtual void Disable() => Enabled = false;

        /// <summary>Called once per <see cref="Controller.Update"/> while the state is current.</summary>
        public virtual void Update()
        {
        }
    }
}
