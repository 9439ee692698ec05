using Engine;

namespace Korvane.StateMachineBehaviour;

/// <summary>
/// One state of the component state machine: a behaviour and a designer-made list of transitions. The
/// transitions listen to their events for the state's whole life; the state passes a fired transition's
/// target on through <see cref="ChangeState"/>, which only the controller of a current state listens to.
/// </summary>
public partial class State : Component
{
    /// <summary>Raised with the target state when one of this state's transitions fires. Starts with one empty callback.</summary>
    public event Action<State> ChangeState = delegate { };

    /// <summary>What the state does while it is current; designer-set.</summary>
    public StateBehaviour? Behaviour;

    /// <summary>The outgoing transitions, in subscription order; designer-set.</summary>
    public List<EventTriggerTransition> TriggerTransitions = new();

    /// <summary>Enables the behaviour, then every transition's event in list order; called by the controller.</summary>
    public void EnterState()
    {
        if (Behaviour is not null) Behaviour.OnBehaviourEnable();
        for (int i = 0; i < TriggerTransitions.Count; i++)
        {
            TriggerTransitions[i].Event!.EnableTrigger();
        }
    }

    /// <summary>Disables the behaviour, then every transition's event in list order; called by the controller.</summary>
    public void LeaveState()
    {
        if (Behaviour is not null) Behaviour.OnBehaviourDisable();
        for (int i = 0; i < TriggerTransitions.Count; i++)
        {
            TriggerTransitions[i].Event!.DisableTrigger();
        }
    }

    protected override void OnCreate()
    {
        Action<State> callback = OnEventCallback;
        for (int i = 0; i < TriggerTransitions.Count; i++)
        {
            TriggerTransitions[i].Subscribe(callback);
        }
    }

    protected override void OnDestroy()
    {
        for (int i = 0; i < TriggerTransitions.Count; i++)
        {
            TriggerTransitions[i].UnSub();
        }
    }

    private void OnEventCallback(State newState) => ChangeState(newState);
}
