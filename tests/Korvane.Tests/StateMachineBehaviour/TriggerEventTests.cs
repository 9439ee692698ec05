/*
 * Runs small state machines through whole engine frames to check when trigger-volume and timed
 * transitions fire. A test wires states and events on one ComponentMachine, calls Wake, then steps
 * frames and compares the controller's current state. The volume test moves a collider between a
 * far point and the origin; the wait tests share WaitMachine, which builds a three-state machine,
 * and RunUntil, which steps to a time on its Clock. xUnit creates a new instance per test case, so
 * the engine and machine are not shared between cases.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Korvane.StateMachineBehaviour;
using Korvane.Tests.Support;

namespace Korvane.Tests.StateMachineBehaviour;

/// <summary>The ready-made events: trigger volume entered or left (with the tag rule) and the wait.</summary>
public sealed class TriggerEventTests : IDisposable
{
    private static readonly Vector3 Away = new(0, 0, 50);
    /// <summary>
    /// Field initialisers run in textual order, so the engine is up before the ComponentMachine is
    /// built.
    /// </summary>
    private readonly EngineFixture engine = new();
    private readonly ComponentMachine m = new();

    public void Dispose() => engine.Dispose();

    private TriggerEvent Zone()
    {
        var zone = new SceneObject("zone", m.Root.Transform);
        zone.AddComponent<RigidBody>().IsKinematic = true;
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        return zone.AddComponent<TriggerEvent>();
    }

    private static Collider Party(string tag)
    {
        var o = new SceneObject("party") { Tag = tag };
        o.Transform.Position = Away;
        return o.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// The row with "player" in lower case pins the tag comparison as case-sensitive.
    /// </summary>
    public static TheoryData<string, string, bool> TagCases => new()
    {
        { "", "Player", true },
        { "", "Untagged", true },
        { "Player", "Player", true },
        { "Player", "player", false },
        { "Player", "Enemy", false },
    };

    [Theory]
    [MemberData(nameof(TagCases))]
    public void EnterAndExit_FireOnlyForTheComparedTag(string tagCompare, string partyTag, bool fires)
    {
        TriggerEvent zone = Zone();
        var outside = m.State("Outside");
        var inside = m.State("Inside");
        var enter = m.Event<EnterTrigger>("enter");
        enter.trigger = zone;
        enter.tagCompare = tagCompare;
        var exit = m.Event<ExitTrigger>("exit");
        exit.trigger = zone;
        exit.tagCompare = tagCompare;
        ComponentMachine.Connect(outside, enter, inside);
        ComponentMachine.Connect(inside, exit, outside);
        var controller = m.Controller(outside);
        m.Wake();
        Collider party = Party(partyTag);
        // One frame with the party still away, so that the later move is a real change from
        // outside to inside.
        engine.Frame();

        party.Transform.Position = Vector3.Zero;
        engine.Frame();
        // Read now, because the exit transition will have put the machine back by the last
        // assertion.
        State whileInside = controller.CurrentState!;
        party.Transform.Position = Away;
        engine.Frame();

        Assert.Same(fires ? inside : outside, whileInside);
        Assert.Same(outside, controller.CurrentState);
    }

    /// <summary>Scaled seconds since the machine entered its first state, when the wait's transition fired.</summary>
    private sealed class Clock
    {
        /// <summary>
        /// NaN means not set: a wait that never fires leaves Fired at NaN, which fails the
        /// comparison with the expected seconds.
        /// </summary>
        public float Start = float.NaN;
        public float Fired = float.NaN;
        public float Elapsed => Time.Now - Start;
    }

    private (FiredEvent leave, FiredEvent back, Clock clock, StateMachineController controller, State done) WaitMachine(float seconds)
    {
        var waiting = m.State("Waiting");
        var elsewhere = m.State("Elsewhere");
        var done = m.State("Done");
        var wait = m.Event<WaitTrigger>("wait");
        wait.time = seconds;
        var leave = m.Event<FiredEvent>("leave");
        var back = m.Event<FiredEvent>("back");
        ComponentMachine.Connect(waiting, wait, done);
        ComponentMachine.Connect(waiting, leave, elsewhere);
        ComponentMachine.Connect(elsewhere, back, waiting);
        var controller = m.Controller(waiting);
        m.Wake();
        var clock = new Clock();
        wait.Triggered += () => clock.Fired = clock.Elapsed;
        // The machine enters its first state during this frame, so Start is read after it and
        // elapsed time counts from that entry.
        engine.Frame();
        clock.Start = Time.Now;
        return (leave, back, clock, controller, done);
    }

    /// <summary>
    /// Steps whole frames of 1/64 s, so 1 s takes 64 frames at normal scale. The tolerance is far
    /// below one frame and keeps rounding in Elapsed from adding an extra one.
    /// </summary>
    private void RunUntil(Clock clock, float elapsed)
    {
        while (clock.Elapsed < elapsed - 1e-4f)
        {
            engine.Frame();
        }
    }

    [Fact]
    public void Wait_FiresAfterItsTime_InScaledSeconds()
    {
        var (_, _, clock, controller, done) = WaitMachine(2f);
        // Each frame now adds 1/128 s to the clock. A wait counting unscaled time would fire at 1
        // on this clock instead of 2.
        Time.Scale = 0.5f;

        RunUntil(clock, 2.5f);

        Assert.Equal(2f, clock.Fired, 3);
        Assert.Same(done, controller.CurrentState);
    }

    [Fact]
    public void Wait_LeftAndEnteredAgain_RestartsFromTheReEntry()
    {
        var (leave, back, clock, controller, done) = WaitMachine(2f);

        RunUntil(clock, 1f);
        leave.Fire();
        RunUntil(clock, 1.5f);
        // Re-entry at 1.5 moves the end to 1.5 + 2 = 3.5, so at 3.4 the machine must not be done
        // yet. Fired holds the latest firing, as each one overwrites it.
        back.Fire();
        RunUntil(clock, 3.4f);
        Assert.NotSame(done, controller.CurrentState);
        RunUntil(clock, 4f);

        Assert.Equal(3.5f, clock.Fired, 3);
        Assert.Same(done, controller.CurrentState);
    }

    [Fact]
    public void Wait_LeftAndNotEnteredAgain_StillEndsOnTimeWithoutEffect()
    {
        var (leave, _, clock, controller, _) = WaitMachine(2f);

        RunUntil(clock, 1f);
        leave.Fire();
        State elsewhere = controller.CurrentState!;
        // Runs past the end of the wait: the event is still raised at 2, but the machine is no
        // longer in the state its transition leaves from.
        RunUntil(clock, 3f);

        Assert.Equal(2f, clock.Fired, 3);
        Assert.Same(elsewhere, controller.CurrentState);
    }
}
