namespace Korvane.StateMachineBehaviour;

public partial class State
{
    /// <summary>An edge of the component state machine: the event that fires it and the state it leads to.</summary>
    [Serializable]
    public class EventTriggerTransition
    {
        /// <summary>The event that fires the transition; designer-set, required.</summary>
        public StateEvent? Event;

        /// <summary>The target state; designer-set, required.</summary>
        public State? NewState;

        private Action<State>? callback;

        /// <summary>Stores <paramref name="callback"/> and starts listening to <see cref="Event"/>.</summary>
        public void Subscribe(Action<State> callback)
        {
            this.callback = callback;
            Event!.Triggered += OnTriggered;
        }

        /// <summary>Stops listening to <see cref="Event"/>; the stored callback stays.</summary>
        public void UnSub()
        {
            if (Event is not null) Event.Triggered -= OnTriggered;
        }

        /// <summary>Calls the stored callback with <see cref="NewState"/>, if a callback was stored.</summary>
        public void OnTriggered()
        {
            if (callback is not null) callback(NewState!);
        }
    }
}
