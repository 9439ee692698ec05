/*
 * Checks the plain state machine: a Controller holds one current State, whose Behaviour is
 * enabled, updated and disabled with it, and whose Transitions pair an Event with a target state.
 * States from MakeState write each callback to one shared list, so most tests compare that list
 * with an expected order. Starting a state arms its events; an armed event that fires ends the
 * state and starts the target within the same call. Manual events fire from InvokeTrigger, while
 * predicate events are polled by the controller's Update after the behaviour's own update.
 * Transitions are connected before the controller starts.
 */
using Korvane.StateMachine;
using Machine = Korvane.StateMachine.StateMachine;

namespace Korvane.Tests.StateMachine;

public class StateMachineTests
{
    /// <summary>
    /// All states of a test share this list, so it shows the order across states; tests clear it to
    /// drop the calls of their setup.
    /// </summary>
    private readonly List<string> calls = new();

    /// <summary>
    /// The logging handlers are attached here, so they run ahead of any StateStarted or StateEnded
    /// handler a test adds later.
    /// </summary>
    private Machine.State MakeState(string name)
    {
        var behaviour = new Machine.ActionBehaviour(
            () => calls.Add(name + ".enable"),
            () => calls.Add(name + ".disable"),
            () => calls.Add(name + ".update"));
        var state = new Machine.State(behaviour);
        state.StateStarted += s => calls.Add(name + ".started");
        state.StateEnded += s => calls.Add(name + ".ended");
        return state;
    }

    /// <summary>
    /// Order of calls matters: transitions are appended, and the earlier one wins when several are
    /// ready.
    /// </summary>
    private static void Connect(Machine.State from, Machine.Event trigger, Machine.State to)
        => from.Transitions.Add(new Machine.State.Transition(trigger, to));

    [Fact]
    public void Controller_DoesNothing_WithoutCurrentState()
    {
        var controller = new Machine.Controller();

        controller.Update();
        controller.Stop();

        Assert.Null(controller.CurrentState);
    }

    [Fact]
    public void Start_EnablesBehaviourThenRaisesStarted()
    {
        var a = MakeState("A");
        var controller = new Machine.Controller();

        controller.Start(a);

        // The behaviour is enabled first, so a StateStarted listener can count on it being active.
        Assert.Equal(new[] { "A.enable", "A.started" }, calls);
        Assert.Same(a, controller.CurrentState);
        Assert.True(a.Behaviour.Enabled);
    }

    [Fact]
    public void ManualSwitch_RunsCallbacksInOrder_FromOldStateToNew()
    {
        var a = MakeState("A");
        var b = MakeState("B");
        var go = new Machine.ManualEvent();
        Connect(a, go, b);
        var controller = new Machine.Controller();
        controller.Start(a);
        calls.Clear();

        go.InvokeTrigger();

        // The old state has fully ended before the new one is enabled, so the two behaviours are
        // never enabled together.
        Assert.Equal(new[] { "A.disable", "A.ended", "B.enable", "B.started" }, calls);
        Assert.Same(b, controller.CurrentState);
        // Leaving A disarms its event, so firing it again would do nothing until a state that uses
        // it starts.
        Assert.False(go.Enabled);
        Assert.False(a.Behaviour.Enabled);
    }

    [Fact]
    public void ManualEvent_IsIgnored_UntilItsStateIsCurrent()
    {
        var a = MakeState("A");
        var b = MakeState("B");
        var c = MakeState("C");
        var toB = new Machine.ManualEvent();
        var toC = new Machine.ManualEvent();
        Connect(a, toB, b);
        Connect(b, toC, c);
        var controller = new Machine.Controller();
        controller.Start(a);

        // This event belongs to B, which has not started, so it is not armed and the call is lost
        // rather than remembered.
        toC.InvokeTrigger();
        Assert.Same(a, controller.CurrentState);

        toB.InvokeTrigger();
        // The switch to B finished inside the previous call and armed this event, so the same call
        // that was ignored before now leads to C.
        toC.InvokeTrigger();
        Assert.Same(c, controller.CurrentState);
    }

    [Fact]
    public void PredicateEvent_FiresOnlyInUpdate_AfterBehaviourUpdate_EvenIfTrueAtStart()
    {
        var a = MakeState("A");
        var b = MakeState("B");
        int polls = 0;
        Connect(a, new Machine.PredicateEvent(() => { polls++; calls.Add("poll"); return true; }), b);
        var controller = new Machine.Controller();

        controller.Start(a);
        // Starting a state arms its predicate without evaluating it; a condition that is already
        // true waits for the next Update.
        Assert.Equal(0, polls);
        Assert.Same(a, controller.CurrentState);

        calls.Clear();
        controller.Update();

        // The new state's behaviour is first updated by the next frame's update.
        Assert.Equal(new[] { "A.update", "poll", "A.disable", "A.ended", "B.enable", "B.started" }, calls);
        Assert.Same(b, controller.CurrentState);

        calls.Clear();
        controller.Update();
        Assert.Equal(new[] { "B.update" }, calls);
    }

    [Fact]
    public void TwoReadyPredicates_FirstInListWins_AndTheRestAreStillPolled()
    {
        var a = MakeState("A");
        var first = MakeState("First");
        var second = MakeState("Second");
        bool secondPolled = false;
        Connect(a, new Machine.PredicateEvent(() => true), first);
        // The lambda assigns rather than compares: it records that it was polled and returns true,
        // so both predicates are ready in the same update.
        Connect(a, new Machine.PredicateEvent(() => secondPolled = true), second);
        var controller = new Machine.Controller();
        controller.Start(a);

        controller.Update();

        Assert.Same(first, controller.CurrentState);
        Assert.True(secondPolled);
        // The second predicate also returned true, but by then A had ended, so its transition was
        // not followed.
        Assert.DoesNotContain("Second.enable", calls);
    }

    [Fact]
    public void TwoTransitionsOnOneManualEvent_FirstInListWins()
    {
        var a = MakeState("A");
        var first = MakeState("First");
        var second = MakeState("Second");
        var go = new Machine.ManualEvent();
        Connect(a, go, first);
        Connect(a, go, second);
        var controller = new Machine.Controller();
        controller.Start(a);

        // Both transitions listen to this one event. The first ends A, and after that the second
        // no longer switches.
        go.InvokeTrigger();

        Assert.Same(first, controller.CurrentState);
        Assert.DoesNotContain("Second.enable", calls);
    }

    [Fact]
    public void SharedPredicateEvent_FiresNewStatesTransition_InTheSamePass()
    {
        // A's polling goes on after the switch; the shared event is by then armed for B as well.
        var a = MakeState("A");
        var b = MakeState("B");
        var c = MakeState("C");
        var always = new Machine.PredicateEvent(() => true);
        Connect(a, new Machine.PredicateEvent(() => true), b);
        Connect(a, always, b);
        Connect(b, always, c);
        var controller = new Machine.Controller();
        controller.Start(a);

        // Trace: A's first predicate switches to B, which arms the shared event again. The loop
        // over A's transitions then polls that event; A has ended, so B's transition answers and
        // leads to C. B's behaviour is not updated, since the update step of this pass went to A.
        controller.Update();

        Assert.Same(c, controller.CurrentState);
        Assert.DoesNotContain("B.update", calls);
    }

    [Fact]
    public void StoppedState_DoesNotSwitchItsFormerController_WhenItsEventFiresLater()
    {
        var a = MakeState("A");
        var b = MakeState("B");
        var shared = new Machine.ManualEvent();
        Connect(a, shared, b);
        var polled = new Machine.PredicateEvent(() => true);
        Connect(a, polled, b);
        var controller = new Machine.Controller();
        controller.Start(a);
        controller.Stop();

        // Another machine arms the same manual event; its firing must not reach the stopped state.
        var other = new Machine.Controller();
        var x = MakeState("X");
        var y = MakeState("Y");
        Connect(x, shared, y);
        other.Start(x);
        calls.Clear();

        // The event is armed again, this time by X, so it really fires: the other controller moves
        // to Y while the stopped A must not react.
        shared.InvokeTrigger();
        // Polling the event directly stands for a late update. Its predicate is true, yet the
        // stopped state must not switch.
        polled.Update();

        Assert.Same(a, controller.CurrentState);
        Assert.Same(y, other.CurrentState);
        Assert.DoesNotContain("B.enable", calls);
    }

    [Fact]
    public void ControllerStop_KeepsCurrentState_AndStopsIt()
    {
        var a = MakeState("A");
        var controller = new Machine.Controller();
        controller.Start(a);
        calls.Clear();

        controller.Stop();

        Assert.Equal(new[] { "A.disable", "A.ended" }, calls);
        // CurrentState is not cleared by Stop, so a non-null value does not prove that the state
        // is running.
        Assert.Same(a, controller.CurrentState);
    }

    [Fact]
    public void SelfTransition_StopsAndRestartsTheState()
    {
        var a = MakeState("A");
        var again = new Machine.ManualEvent();
        Connect(a, again, a);
        var controller = new Machine.Controller();
        controller.Start(a);
        calls.Clear();

        again.InvokeTrigger();

        Assert.Equal(new[] { "A.disable", "A.ended", "A.enable", "A.started" }, calls);
        // Ending the state disarms the event and starting it arms the event again, so the end must
        // come before the start.
        Assert.True(again.Enabled);

        // Still armed exactly once: a second firing restarts it once more, not twice.
        calls.Clear();
        again.InvokeTrigger();
        Assert.Equal(new[] { "A.disable", "A.ended", "A.enable", "A.started" }, calls);
    }

    [Fact]
    public void SwitchInsideStateStarted_RunsRemainingStartedCallbacksAfterwards()
    {
        var a = MakeState("A");
        var b = MakeState("B");
        var c = MakeState("C");
        var onward = new Machine.ManualEvent();
        Connect(b, onward, c);
        Connect(a, new Machine.PredicateEvent(() => true), b);
        // For this to reach C, B's events must already be armed when StateStarted is raised;
        // otherwise the manual event would ignore the call.
        b.StateStarted += s => onward.InvokeTrigger();
        b.StateStarted += s => calls.Add("B.lateListener");
        var controller = new Machine.Controller();
        controller.Start(a);
        calls.Clear();

        controller.Update();

        Assert.Same(c, controller.CurrentState);
        // The second switch is nested inside B's StateStarted. B ends and C starts within the
        // middle handler, and only then does the delegate go on to its last one, so
        // "B.lateListener" comes after "C.started" although B is no longer current.
        Assert.Equal(
            new[] { "A.update", "A.disable", "A.ended", "B.enable", "B.started", "B.disable", "B.ended", "C.enable", "C.started", "B.lateListener" },
            calls);
    }

    [Fact]
    public void SwitchInsideBehaviourUpdate_HappensAtOnce_AndPollingStillRuns()
    {
        var go = new Machine.ManualEvent();
        bool polled = false;
        // A has no enable or disable callback and writes nothing to the list; its update fires the
        // manual event from inside the controller's Update.
        var a = new Machine.State(new Machine.ActionBehaviour(null, null, () => go.InvokeTrigger()));
        var b = MakeState("B");
        Connect(a, go, b);
        // This transition leads back to A. If it were still followed after the switch, A would be
        // current at the end instead of B.
        Connect(a, new Machine.PredicateEvent(() => polled = true), a);
        var controller = new Machine.Controller();
        controller.Start(a);

        controller.Update();

        Assert.Same(b, controller.CurrentState);
        Assert.True(polled);
    }

    [Fact]
    public void DisabledManualEvent_DoesNotRaiseTriggered()
    {
        var manual = new Machine.ManualEvent();
        int raised = 0;
        manual.Triggered += () => raised++;

        // A new event starts disabled, and firing it then is silently ignored rather than raising
        // an error.
        manual.InvokeTrigger();
        Assert.Equal(0, raised);

        manual.Enable();
        manual.InvokeTrigger();
        Assert.Equal(1, raised);
    }

    [Fact]
    public void ActionBehaviour_UpdateRuns_EvenWhenDisabled_AndNullCallbacksAreSkipped()
    {
        int updates = 0;
        // Only OnUpdate is set, so Enable and Disable below run with null callbacks.
        var behaviour = new Machine.ActionBehaviour { OnUpdate = () => updates++ };

        behaviour.Update();
        behaviour.Enable();
        behaviour.Disable();

        // The one Update came before Enable, which shows that the behaviour does not check
        // Enabled; calling it at the right time is the caller's task.
        Assert.Equal(1, updates);
        Assert.False(behaviour.Enabled);
    }

    [Fact]
    public void ControllerStart_WithNull_FailsWithoutStoppingTheRunningState()
    {
        var a = MakeState("A");
        var controller = new Machine.Controller();
        controller.Start(a);

        Assert.Throws<ArgumentNullException>(() => controller.Start(null!));
        // The argument is checked before the running state is touched, so a failed Start leaves
        // the machine as it was.
        Assert.True(a.Behaviour.Enabled);
    }
}
