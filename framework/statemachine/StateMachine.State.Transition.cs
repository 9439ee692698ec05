namespace Korvane.StateMachine;

public partial class StateMachine
{
    public partial class State
    {
        /// <summary>An edge of the machine: armed by an event, leading to a target state.</summary>
        public class Transition
        {
            private readonly Event triggerEvent;
            private readonly State targetState;

            public Transition(Event triggerEvent, State targetState)
            {
                this.triggerEvent = triggerEvent;
                this.targetState = targetState;
            }

            /// <summary>Raised with this transition when its event fires. Starts with one empty callback.</summary>
            public event Action<Transition> EventTriggered = delegate { };

            public Event TriggerEvent => triggerEvent;

            public State TargetState => targetState;

            /// <summary>Connects the transition to its event.</summary>
            public void Sub() => triggerEvent.Triggered += OnTriggered;

            /// <summary>Disconnects the transition from its event.</summary>
            public void UnSub() => triggerEvent.Triggered -= OnTriggered;

            private void OnTriggered() => EventTriggered(this);
        }
    }
}
