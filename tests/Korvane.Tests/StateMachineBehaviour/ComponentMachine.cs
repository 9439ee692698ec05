using Engine;
using Korvane.StateMachineBehaviour;

namespace Korvane.Tests.StateMachineBehaviour;

/// <summary>
/// Builds component state machines under one inactive root, so every state's transitions are in place
/// before its creation callback subscribes them; <see cref="Wake"/> switches the tree on.
/// </summary>
internal sealed class ComponentMachine
{
    public readonly SceneObject Root = new("machine");
    public readonly List<string> Calls = new();

    public ComponentMachine() => Root.SetActive(false);

    public StateMachineController Controller(State? entry)
    {
        var controller = new SceneObject("controller", Root.Transform).AddComponent<StateMachineController>();
        controller.entryState = entry;
        return controller;
    }

    public State State(string name)
    {
        var obj = new SceneObject(name, Root.Transform);
        var behaviour = obj.AddComponent<RecordingBehaviour>();
        behaviour.Calls = Calls;
        var state = obj.AddComponent<State>();
        state.Behaviour = behaviour;
        return state;
    }

    public T Event<T>(string name) where T : StateEvent, new() => new SceneObject(name, Root.Transform).AddComponent<T>();

    public static void Connect(State from, StateEvent trigger, State to) =>
        from.TriggerTransitions.Add(new State.EventTriggerTransition { Event = trigger, NewState = to });

    public void Wake() => Root.SetActive(true);
}

/// <summary>Logs its calls as "state.update", "state.enable", "state.disable".</summary>
internal sealed class RecordingBehaviour : StateBehaviour
{
    public List<string> Calls = new();

    public override void UpdateBehaviour() => Calls.Add(Name + ".update");

    public override void OnBehaviourEnable() => Calls.Add(Name + ".enable");

    public override void OnBehaviourDisable() => Calls.Add(Name + ".disable");
}

/// <summary>An event fired by the test.</summary>
internal sealed class FiredEvent : StateEvent
{
    public int Enables;
    public int Disables;

    public void Fire() => Trigger();

    public override void EnableTrigger() => Enables++;

    public override void DisableTrigger() => Disables++;
}
