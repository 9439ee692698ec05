namespace Korvane.StateMachine;

public partial class StateMachine
{
    public partial class State
    {
        /// <summary>What runs a state: told when one of the state's transitions fires.</summary>
        public interface IEventCallback
        {
            void StateChanged(State targetState);
        }
    }
}
