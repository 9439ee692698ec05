namespace Korvane.StateMachine;

public partial class StateMachine
{
    /// <summary>One state: a behaviour and an ordered list of outgoing transitions.</summary>
    /// <remarks>
    /// The order of <see cref="Transitions"/> is the order in which transitions are armed and polled;
    /// when several are ready at once, the first in the list wins because it switches the state before
    /// the others are looked at.
    /// </remarks>
    public partial class State
    {
        /// <summary>Raised after the state became current. Starts with one empty callback.</summary>
        public event Action<State> StateStarted = delegate { };

        /// <summary>Raised after the state stopped being current. Starts with one empty callback.</summary>
        public event Action<State> StateEnded = delegate { };

        private Behaviour behaviour;
        private IEventCallback? eventCallback;
        private List<Transition> transitions = new();

        // One handler instance for the state's whole life, so switching states makes no new delegates.
        private readonly Action<Transition> onTransitionTrigger;

        public State(Behaviour behaviour)
        {
            this.behaviour = behaviour;
            onTransitionTrigger = OnTransitionTrigger;
        }

        public Behaviour Behaviour
        {
            get => behaviour;
            set => behaviour = value;
        }

        /// <summary>Outgoing transitions, in priority order. Owners add to it after construction.</summary>
        public List<Transition> Transitions
        {
            get => transitions;
            set => transitions = value;
        }

        /// <summary>Makes the state active under <paramref name="callback"/>; called by the controller.</summary>
        public void Start(IEventCallback callback)
        {
            // The state listens before any event is armed, so a transition that fires while the state
            // is still starting is not lost. Indexed loops: callbacks may add transitions meanwhile.
            for (int i = 0; i < transitions.Count; i++)
            {
                transitions[i].EventTriggered += onTransitionTrigger;
            }

            behaviour.Enable();
            for (int i = 0; i < transitions.Count; i++)
            {
                transitions[i].TriggerEvent.Enable();
            }

            for (int i = 0; i < transitions.Count; i++)
            {
                transitions[i].Sub();
            }

            eventCallback = callback;
            StateStarted(this);
        }

        /// <summary>Updates the behaviour, then polls every transition's event in list order.</summary>
        public void Update()
        {
            behaviour.Update();

            // Polling goes on after a switch: the events of this (now stopped) state are still
            // evaluated in the same pass, harmlessly, since they no longer lead anywhere from here.
            for (int i = 0; i < transitions.Count; i++)
            {
                transitions[i].TriggerEvent.Update();
            }
        }

        /// <summary>Deactivates the state; called by the controller.</summary>
        public void Stop()
        {
            behaviour.Disable();
            for (int i = 0; i < transitions.Count; i++)
            {
                transitions[i].TriggerEvent.Disable();
            }

            for (int i = 0; i < transitions.Count; i++)
            {
                transitions[i].UnSub();
            }

            for (int i = 0; i < transitions.Count; i++)
            {
                transitions[i].EventTriggered -= onTransitionTrigger;
            }

            eventCallback = null;
            StateEnded(this);
        }

        private void OnTransitionTrigger(Transition transition) => eventCallback!.StateChanged(transition.TargetState);
    }
}
