/*
 * Checks the component version of the state machine, in which states, events and the controller
 * are components on scene objects. ComponentMachine builds them under an inactive root; tests
 * connect transitions, wake the tree and let engine frames drive the controller, which enters its
 * entry state in the first frame. FiredEvent lets a test raise a transition at a chosen moment and
 * counts how often it is armed and disarmed. The shared Calls list shows the order in which
 * behaviours were enabled, updated and disabled.
 */
using Engine;
using Korvane.StateMachineBehaviour;
using Korvane.Tests.Support;

namespace Korvane.Tests.StateMachineBehaviour;

public sealed class ComponentStateMachineTests : IDisposable
{
    private readonly EngineFixture engine = new();
    private readonly ComponentMachine m = new();

    public void Dispose() => engine.Dispose();

    /// <summary>Wakes the machine, runs its first frame (entering <paramref name="entry"/>) and forgets the calls so far.</summary>
    private StateMachineController Running(State entry)
    {
        // Connect the transitions before calling this, because states subscribe to them when the
        // tree wakes.
        var controller = m.Controller(entry);
        m.Wake();
        engine.Frame();
        // This drops the entry state's "enable" and first "update", so later checks list only what
        // the test itself causes.
        m.Calls.Clear();
        return controller;
    }

    [Fact]
    public void FirstFrame_EntersEntryState_ThenUpdatesItsBehaviourEveryFrame()
    {
        var a = m.State("A");
        var go = m.Event<FiredEvent>("go");
        ComponentMachine.Connect(a, go, m.State("B"));
        var controller = m.Controller(a);
        m.Wake();

        // Waking the tree does not enter the entry state; that waits for the first frame.
        Assert.Empty(m.Calls);
        engine.Frames(2);

        // The first frame both enters the state and updates it, so two frames give one enable and
        // two updates.
        Assert.Equal(["A.enable", "A.update", "A.update"], m.Calls);
        Assert.Same(a, controller.CurrentState);
        Assert.Equal(1, go.Enables);
    }

    [Fact]
    public void FiredEvent_LeavesCurrentStateAndEntersTarget_InsideTheFiringCall()
    {
        var a = m.State("A");
        var b = m.State("B");
        var go = m.Event<FiredEvent>("go");
        ComponentMachine.Connect(a, go, b);
        var controller = Running(a);

        go.Fire();

        // No frame has run since Fire, so the whole switch took place before that call returned.
        Assert.Equal(["A.disable", "B.enable"], m.Calls);
        Assert.Same(b, controller.CurrentState);
        Assert.Equal(1, go.Disables);
        engine.Frame();
        Assert.Equal("B.update", m.Calls[^1]);
    }

    [Fact]
    public void EventOfAStateThatIsNotCurrent_FiresWithoutEffect()
    {
        var a = m.State("A");
        var b = m.State("B");
        var fromB = m.Event<FiredEvent>("fromB");
        ComponentMachine.Connect(b, fromB, a);
        var controller = Running(a);

        // Fire raises the event whether or not it was armed, so what holds the machine in A is
        // that B is not the current state.
        fromB.Fire();

        Assert.Empty(m.Calls);
        Assert.Same(a, controller.CurrentState);
    }

    [Theory]
    [InlineData(false, "C", new[] { "A.disable", "B.enable", "B.disable", "C.enable" })]
    [InlineData(true, "B", new[] { "A.disable", "B.enable" })]
    public void OneEventOnSeveralTransitions_ReactsInSubscriptionOrder(bool bothFromA, string final, string[] calls)
    {
        // States subscribe in creation order. Two transitions of A: the first in the list switches and the
        // second no longer reaches the controller. A then B: A's transition enters B, whose transition on
        // the same event comes later in the order and switches again within the same raising call.
        var a = m.State("A");
        var b = m.State("B");
        var c = m.State("C");
        var go = m.Event<FiredEvent>("go");
        ComponentMachine.Connect(a, go, b);
        // With false the chain is A to B and B to C, ending in C; with true both transitions leave
        // A, and the first one, to B, decides.
        ComponentMachine.Connect(bothFromA ? a : b, go, c);
        var controller = Running(a);

        go.Fire();

        Assert.Equal(calls, m.Calls);
        Assert.Equal(final, controller.CurrentState!.Name);
    }

    [Fact]
    public void SelfTransition_LeavesAndEntersTheSameState()
    {
        var a = m.State("A");
        var again = m.Event<FiredEvent>("again");
        ComponentMachine.Connect(a, again, a);
        var controller = Running(a);

        again.Fire();

        Assert.Equal(["A.disable", "A.enable"], m.Calls);
        Assert.Same(a, controller.CurrentState);
        // The event is armed once on the first entry and once more on the entry after the self
        // transition.
        Assert.Equal(2, again.Enables);
    }

    [Fact]
    public void ControllerWithoutEntryState_NeverCallsAnyBehaviour()
    {
        var a = m.State("A");
        var go = m.Event<FiredEvent>("go");
        ComponentMachine.Connect(a, go, a);
        var controller = m.Controller(null);
        m.Wake();

        engine.Frames(3);
        // The states are awake and connected, but with no current state a fired transition has
        // nothing to leave and is not followed.
        go.Fire();
        engine.Frame();

        Assert.Empty(m.Calls);
        Assert.Null(controller.CurrentState);
    }

    [Fact]
    public void DestroyedController_LeavesItsStateAndNoLongerSwitches()
    {
        var a = m.State("A");
        var b = m.State("B");
        var go = m.Event<FiredEvent>("go");
        ComponentMachine.Connect(a, go, b);
        var controller = Running(a);

        SceneObject.Destroy(controller.SceneObject);
        engine.Frame();
        // Only the controller's object was destroyed. A, B and the event still exist, so this
        // firing shows that the old controller no longer reacts: no "B.enable" is logged.
        go.Fire();

        // Destruction happens at the end of the frame, after that frame's update.
        Assert.Equal(["A.update", "A.disable"], m.Calls);
    }
}
