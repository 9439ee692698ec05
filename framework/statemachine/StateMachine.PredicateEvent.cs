namespace Korvane.StateMachine;

public partial class StateMachine
{
    /// <summary>
    /// An event that fires when its condition holds, checked only when the current state is updated
    /// (never while a state starts), after that state's behaviour has run.
    /// </summary>
    public class PredicateEvent : Event
    {
        private readonly Func<bool> predicate;

        public PredicateEvent(Func<bool> predicate)
        {
            this.predicate = predicate;
        }

        /// <summary>Fires when the predicate holds. Only the state that polls it decides whether it matters.</summary>
        public override void Update()
        {
            if (predicate())
            {
                Trigger();
            }
        }
    }
}
