namespace Korvane.StateMachine;

public partial class StateMachine
{
    public partial class State
    {
        /// <summary>An edge of the machine: armed by an event, leading to a target state.</summary>
        public class Transition
        {
            /// <summary>Raised with this transition when its event fires. Starts with one empty callback.</summary>
            public event Action<Transition> EventTriggered = delegate { };

            private readonly Event triggerEvent;
            private readonly State targetState;
            private readonly Action onTriggered;

            public Transition(Event triggerEvent, State targetState)
            {
                this.triggerEvent = triggerEvent;
                this.targetState = targetState;
                onTriggered = OnTriggered;
            }

            public Event TriggerEvent => triggerEvent;

            public State TargetState => targetState;

            /// <summary>Connects the transition to its event.</summary>
            public void Sub() => triggerEvent.Triggered += onTriggered;

            /// <summary>Disconnects the transition from its event.</summary>
            public void UnSub() => triggerEvent.Triggered -= onTriggered;

            private void OnTriggered() => EventTriggered(this);
        }
    }
}
