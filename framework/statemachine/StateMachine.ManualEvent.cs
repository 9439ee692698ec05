namespace Korvane.StateMachine;

public partial class StateMachine
{
    /// <summary>An event fired by game code; firing it while no current state uses it is ignored.</summary>
    public class ManualEvent : Event
    {
        /// <summary>Fires the event if it is enabled; otherwise does nothing (callers rely on this).</summary>
        public void InvokeTrigger()
        {
            if (Enabled)
            {
                Trigger();
            }
        }
    }
}
