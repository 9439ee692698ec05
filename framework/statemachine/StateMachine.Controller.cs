namespace Korvane.StateMachine;

public partial class StateMachine
{
    /// <summary>Runs one machine: holds the current state and forwards the owner's frame update to it.</summary>
    public class Controller : State.IEventCallback
    {
        private State? currentState;

        /// <summary>Null until the first <see cref="Start"/>; still set after <see cref="Stop"/>.</summary>
        public State? CurrentState => currentState;

        /// <summary>Stops the current state, if any, and makes <paramref name="state"/> current.</summary>
        public void Start(State state)
        {
            // A null state is a wiring fault: fail before the running state is stopped.
            ArgumentNullException.ThrowIfNull(state);
            currentState?.Stop();
            currentState = state;
            state.Start(this);
        }

        /// <summary>Called by the owner once per frame; updates the current state, if any.</summary>
        public void Update() => currentState?.Update();

        /// <summary>Stops the current state, if any; <see cref="CurrentState"/> keeps pointing at it.</summary>
        public void Stop() => currentState?.Stop();

        /// <summary>Called by the current state when one of its transitions fires.</summary>
        public virtual void StateChanged(State newState) => Start(newState);
    }
}
