/*
 * Tests how an AnimationController picks states from its graph, fades between them and writes
 * poses to bones found by name. MakeGraph gives a small state machine with known arm angles, and
 * MakeRig a character to play it on, so a test sets parameters, runs frames and compares angles.
 * Frames have a fixed length, which lets a frame count stand for an exact point in a fade. A first
 * frame is often run before parameters change, so that the controller is already in Idle and a
 * real transition follows. The log sink and the time scale are shared by the process and are put
 * back in Dispose.
 */
using System.Numerics;
using Engine.Animation;

namespace Engine.Tests.Animation;

public sealed class AnimationControllerTests : IDisposable
{
    /// <summary>
    /// At 0.02 s a frame, five frames are 0.1 s, or half of the default 0.2 s fade.
    /// </summary>
    private const float Dt = 0.02f;
    private readonly HeadlessRunner run = new() { FrameDelta = Dt };
    /// <summary>
    /// Catches log messages so that tests can count how often a warning was given.
    /// </summary>
    private readonly MemoryLogSink log = new();

    public AnimationControllerTests() => Log.AddSink(log);

    public void Dispose()
    {
        Log.RemoveSink(log);
        // One test slows and stops time. The scale outlives the runner, so it is set back for the
        // tests that follow.
        Time.Scale = 1f;
        run.Dispose();
    }

    private static Quaternion ArmAt(float degrees) => Rotations.AngleAxis(degrees, Vector3.UnitX);

    // Idle holds the arm down (0°), Flying at 90°, Falling at -60°; "Speed" above 5 selects Dash (45°).
    // Only Falling keys the leg, so the other states must leave it at its rest pose.
    private static AnimationGraph MakeGraph(float fade = 0.2f)
    {
        var graph = new AnimationGraph("test");
        // Parameters come before the transitions, because a condition on a name the graph does not
        // know throws.
        graph.AddBool("Flying");
        graph.AddBool("Falling");
        graph.AddFloat("Speed");
        var idle = graph.AddState("Idle", new AnimationClip("idle").SetRotation("arm", ArmAt(0)));
        var flying = graph.AddState("Flying", new AnimationClip("flying").SetRotation("arm", ArmAt(90)));
        var falling = graph.AddState("Falling", new AnimationClip("falling")
            .SetRotation("arm", ArmAt(-60))
            .SetRotation("leg", Rotations.AngleAxis(30, Vector3.UnitZ)));
        var dash = graph.AddState("Dash", new AnimationClip("dash").SetRotation("arm", ArmAt(45)));
        graph.AddAnyStateTransition(flying, fade).WhenTrue("Flying");
        // The second condition gives Flying priority: with both flags true only the Flying
        // transition holds, so the two cannot compete.
        graph.AddAnyStateTransition(falling, fade).WhenTrue("Falling").WhenFalse("Flying");
        // Both comparisons are strict, so at exactly 5 neither fires and the controller stays in
        // Idle or Dash, whichever it was in.
        graph.AddTransition(idle, dash, fade).WhenGreater("Speed", 5f);
        graph.AddTransition(dash, idle, fade).WhenLess("Speed", 5f);
        // Both flags must be off to return to Idle. If Flying ends while Falling is on, this
        // transition does not hold and the any-state one to Falling is taken.
        foreach (var s in new[] { flying, falling })
            graph.AddTransition(s, idle, fade).WhenFalse("Flying").WhenFalse("Falling");
        return graph;
    }

    /// <summary>
    /// The character's root, its controller and the two bones the tests read.
    /// </summary>
    private sealed record Rig(SceneObject Root, AnimationController Controller, Transform Arm, Transform Leg);

    /// <summary>
    /// Arm and leg hang below a pelvis, so the controller has to find them deeper than its direct
    /// children.
    /// </summary>
    private static Rig MakeRig(AnimationGraph graph, Transform? parent = null)
    {
        var root = new SceneObject("character", parent);
        var pelvis = new SceneObject("pelvis", root.Transform);
        var arm = new SceneObject("arm", pelvis.Transform);
        var leg = new SceneObject("leg", pelvis.Transform);
        // The leg rests at -10° rather than 0°, so a test can tell a return to the rest pose from
        // a reset to identity. It is set before the controller exists, so that this is the pose it
        // first meets.
        leg.Transform.LocalRotation = Rotations.AngleAxis(-10, Vector3.UnitZ);
        var controller = root.AddComponent<AnimationController>();
        controller.Graph = graph;
        return new Rig(root, controller, arm.Transform, leg.Transform);
    }

    /// <summary>
    /// Compares by the angle between the rotations, so the tolerance reads in degrees, and a
    /// failure prints how far apart they are.
    /// </summary>
    private static void AssertRotation(Quaternion expected, Quaternion actual, float toleranceDegrees = 0.05f) =>
        Assert.True(Rotations.Angle(expected, actual) <= toleranceDegrees, $"expected {expected}, got {actual} ({Rotations.Angle(expected, actual):F3}° apart)");

    [Theory]
    [InlineData(false, false, 0f, "Idle", 0f)]
    [InlineData(true, false, 0f, "Flying", 90f)]
    [InlineData(true, true, 0f, "Flying", 90f)]
    [InlineData(false, true, 0f, "Falling", -60f)]
    [InlineData(false, false, 6f, "Dash", 45f)]
    [InlineData(false, false, 5f, "Idle", 0f)]
    public void Controller_PlaysTheStateItsParametersSelect_AfterTheFade(bool flying, bool falling, float speed, string state, float armDegrees)
    {
        var rig = MakeRig(MakeGraph());
        run.Frame();
        rig.Controller.SetBool("Flying", flying);
        rig.Controller.SetBool("Falling", falling);
        rig.Controller.SetFloat("Speed", speed);
        // Half a second is well past the 0.2 s fade, so the target state alone must shape the pose
        // and no transition may be left. The row with speed 5 stays in Idle because the condition
        // needs more than 5.
        run.RunSeconds(0.5f);

        Assert.Equal(state, rig.Controller.CurrentState!.Name);
        Assert.False(rig.Controller.IsInTransition);
        AssertRotation(ArmAt(armDegrees), rig.Arm.LocalRotation);
    }

    [Fact]
    public void Controller_KeepsUnkeyedBonesAtRest_AndRestoresThemWhenLeavingAState()
    {
        var rig = MakeRig(MakeGraph());
        var rest = rig.Leg.LocalRotation;
        run.Frame();
        rig.Controller.SetBool("Falling", true);
        run.RunSeconds(0.5f);
        // Falling is the one state that keys the leg, so here the clip's 30° must replace the rest
        // pose.
        AssertRotation(Rotations.AngleAxis(30, Vector3.UnitZ), rig.Leg.LocalRotation);

        rig.Controller.SetBool("Falling", false);
        run.RunSeconds(0.5f);
        Assert.Equal("Idle", rig.Controller.CurrentState!.Name);
        // Idle does not key the leg. Without a restore it would stay at the 30° that Falling left
        // behind.
        AssertRotation(rest, rig.Leg.LocalRotation);
    }

    [Fact]
    public void CrossFade_MidwayPoseLiesBetweenBothClips()
    {
        var rig = MakeRig(MakeGraph(fade: 0.2f));
        run.Frame();
        rig.Controller.SetBool("Flying", true);
        run.RunFrames(5); // 0.1 s of a 0.2 s fade

        Assert.True(rig.Controller.IsInTransition);
        // A frame moves this fade by 0.1, so the range accepts exactly five frames: four would
        // give 0.4 and six 0.6.
        Assert.InRange(rig.Controller.TransitionProgress, 0.45f, 0.55f);
        var pose = rig.Arm.LocalRotation;
        float fromIdle = Rotations.Angle(ArmAt(0), pose);
        float toFlying = Rotations.Angle(pose, ArmAt(90));
        Assert.InRange(fromIdle, 40f, 50f);
        // The two angles add up to the full 90° only when the pose lies on the direct arc between
        // the clips. A detour would make the sum larger.
        Assert.Equal(90f, fromIdle + toFlying, 0.1f);
    }

    [Fact]
    public void CrossFade_InterruptedHalfway_ContinuesFromTheShownPoseWithoutAJump()
    {
        var rig = MakeRig(MakeGraph(fade: 0.2f));
        run.Frame();
        rig.Controller.SetBool("Flying", true);
        run.RunFrames(5);
        // The arm is at about 45° here, halfway from Idle to Flying.
        var before = rig.Arm.LocalRotation;

        // Both flags change before the next frame. With Flying off alone, the controller would
        // turn back to Idle instead.
        rig.Controller.SetBool("Flying", false);
        rig.Controller.SetBool("Falling", true);
        run.Frame();

        Assert.Equal("Falling", rig.Controller.CurrentState!.Name);
        // One frame into a 0.2 s fade, the arm has moved a tenth of the way, not snapped back to idle.
        Assert.InRange(Rotations.Angle(before, rig.Arm.LocalRotation), 5f, 15f);
        // From 45° to -60° is 105°, so the first frame moved the arm by about 10.5°. A jump to
        // Idle's 0° would have been 45°. The rest of the fade now ends on the clip's own angle.
        run.RunSeconds(0.3f);
        AssertRotation(ArmAt(-60), rig.Arm.LocalRotation);
    }

    [Fact]
    public void DisabledController_LeavesThePoseAsItIs()
    {
        var rig = MakeRig(MakeGraph());
        run.Frame();
        rig.Controller.SetBool("Flying", true);
        run.RunSeconds(0.5f);
        rig.Controller.Enabled = false;

        var driven = Rotations.AngleAxis(33, Vector3.UnitY);
        // The test moves the arm itself, and a disabled controller must leave both rotation and
        // position alone.
        rig.Arm.LocalRotation = driven;
        rig.Arm.LocalPosition = new Vector3(1, 2, 3);
        // The parameter changes while the controller is off. Its value must be kept, because the
        // check after enabling expects the move to Idle.
        rig.Controller.SetBool("Flying", false);
        run.RunSeconds(0.5f);

        AssertRotation(driven, rig.Arm.LocalRotation, 0.001f);
        Assert.Equal(new Vector3(1, 2, 3), rig.Arm.LocalPosition);

        rig.Controller.Enabled = true;
        run.RunSeconds(0.5f);
        AssertRotation(ArmAt(0), rig.Arm.LocalRotation);
    }

    [Fact]
    public void Controller_RunsOnScaledTime()
    {
        var graph = new AnimationGraph("swing");
        graph.AddState("Swing", new AnimationClip("swing").SetRotationKeys("arm",
            new RotationKey(0f, ArmAt(0)), new RotationKey(1f, ArmAt(80)), new RotationKey(2f, ArmAt(0))));
        var rig = MakeRig(graph);
        Time.Scale = 0.25f;
        run.RunSeconds(1f);

        // One second at a quarter of the speed advances the state by 0.25 s. Each frame adds 0.005
        // s, so the tolerance allows about two frames.
        Assert.Equal(0.25f, rig.Controller.CurrentStateTime, 0.01f);
        // With the scale at zero, frames still run but the pose must not move.
        Time.Scale = 0f;
        var frozen = rig.Arm.LocalRotation;
        run.RunFrames(10);
        AssertRotation(frozen, rig.Arm.LocalRotation, 0.001f);
    }

    [Theory]
    [InlineData(true, 2.5f, 40f)]  // wraps to 0.5 s: halfway up the first smooth segment
    [InlineData(false, 2.5f, 0f)]  // holds the last key
    [InlineData(false, 1f, 80f)]
    public void Clip_WrapsWhenLooping_AndHoldsItsEndOtherwise(bool loop, float seconds, float expectedDegrees)
    {
        // The keys are given out of order, at 2, 0 and 1 s. The expected angles come out only if
        // the clip sorts them and ends at its latest key, 2 s.
        var clip = new AnimationClip("swing", loop).SetRotationKeys("arm",
            new RotationKey(2f, ArmAt(0)), new RotationKey(0f, ArmAt(0)), new RotationKey(1f, ArmAt(80)));
        var graph = new AnimationGraph("g");
        graph.AddState("Swing", clip);
        var rig = MakeRig(graph);
        run.RunSeconds(seconds);

        AssertRotation(ArmAt(expectedDegrees), rig.Arm.LocalRotation, 0.6f);
    }

    [Fact]
    public void Clones_ShareTheGraph_ButKeepTheirOwnParameters()
    {
        var template = SceneObject.CreateTemplate("t");
        // The character sits under a template and serves as the source for both clones.
        var inner = MakeRig(MakeGraph(), template.Transform);
        var a = SceneObject.Instantiate(inner.Root).GetComponent<AnimationController>()!;
        var b = SceneObject.Instantiate(inner.Root).GetComponent<AnimationController>()!;
        // One graph serves both controllers, so parameter values have to live in the controller.
        // Stored in the graph, Flying would switch b as well.
        Assert.Same(a.Graph, b.Graph);

        run.Frame();
        a.SetBool("Flying", true);
        run.RunSeconds(0.5f);

        Assert.Equal("Flying", a.CurrentState!.Name);
        Assert.Equal("Idle", b.CurrentState!.Name);
        Assert.False(b.GetBool("Flying"));
        // Animating a clone must not turn the arm of the character it was copied from.
        AssertRotation(ArmAt(0), inner.Arm.LocalRotation);
    }

    [Fact]
    public void UnknownOrMistypedParameter_IsReportedOnce_AndIgnored()
    {
        var rig = MakeRig(MakeGraph());
        for (int i = 0; i < 3; i++)
        {
            // One name does not exist and the other belongs to a float. Neither call may throw or
            // change a value, even when repeated in each frame.
            rig.Controller.SetBool("Flyingg", true);
            rig.Controller.SetBool("Speed", true);
            run.Frame();
        }

        Assert.False(rig.Controller.GetBool("Flyingg"));
        Assert.Equal(0f, rig.Controller.GetFloat("Speed"));
        // Three rounds, and the read of the unknown name above, must leave a single message per
        // name. A warning in each frame would flood the log.
        Assert.Equal(1, log.Entries.Count(e => e.Message.Contains("'Flyingg'")));
        Assert.Equal(1, log.Entries.Count(e => e.Message.Contains("'Speed' is a Float")));
        Assert.Equal("Idle", rig.Controller.CurrentState!.Name);
    }

    [Fact]
    public void Graph_RejectsConditionsOnMissingOrMistypedParameters()
    {
        var graph = MakeGraph();
        var idle = graph.FindState("Idle")!;
        // A transition without conditions is accepted, so the exceptions below come from the
        // conditions themselves. The graph throws while it is being built, whereas the controller
        // only logs a bad name during play.
        var t = graph.AddTransition(idle, graph.FindState("Dash")!, 0f);
        Assert.Throws<ArgumentException>(() => t.WhenTrue("Nope"));
        Assert.Throws<ArgumentException>(() => t.WhenGreater("Flying", 1f));
    }

    [Fact]
    public void PlayAndCrossFade_SwitchStatesByName_AndAnUnknownNameIsReportedOnce()
    {
        var graph = new AnimationGraph("manual");
        graph.AddState("Idle", new AnimationClip("idle").SetRotation("arm", ArmAt(0)));
        graph.AddState("Dash", new AnimationClip("dash").SetRotation("arm", ArmAt(45)));
        graph.AddState("Flying", new AnimationClip("flying").SetRotation("arm", ArmAt(90)));
        var rig = MakeRig(graph);
        run.Frame();
        // This graph has no transitions, so states change only through these calls. Play switches
        // at once: after one frame no fade is left and the arm is at the clip's angle.
        rig.Controller.Play("Dash");
        run.Frame();
        Assert.Equal("Dash", rig.Controller.CurrentState!.Name);
        Assert.False(rig.Controller.IsInTransition);
        AssertRotation(ArmAt(45), rig.Arm.LocalRotation);

        rig.Controller.CrossFade("Flying", 0.4f);
        run.RunFrames(10);
        Assert.True(rig.Controller.IsInTransition);
        // Ten frames are 0.2 s of a 0.4 s fade, so the arm is about halfway from 45° to 90°, some
        // 22.5° from where it began.
        Assert.InRange(Rotations.Angle(ArmAt(45), rig.Arm.LocalRotation), 15f, 30f);

        rig.Controller.Play("Nowhere");
        rig.Controller.Play("Nowhere");
        Assert.Equal(1, log.Entries.Count(e => e.Message.Contains("'Nowhere'")));
        // CurrentState already names the target while the fade runs, and the unknown name must not
        // disturb it.
        Assert.Equal("Flying", rig.Controller.CurrentState!.Name);
    }

    [Fact]
    public void Graph_GrowingWhileItPlays_IsPickedUp_KeepingParameterValuesAndRestPoses()
    {
        // With a fade of zero a switch is complete within one frame, so single frames are enough
        // below.
        var graph = MakeGraph(fade: 0f);
        var rig = MakeRig(graph);
        var legRest = rig.Leg.LocalRotation;
        run.Frame();
        rig.Controller.SetBool("Flying", true);
        run.Frame();
        // The leg is turned by hand after the first binding. If growth of the graph made the
        // controller read rest poses afresh, this 70° could be taken as the rest pose, and the
        // last check would fail.
        rig.Leg.LocalRotation = Rotations.AngleAxis(70, Vector3.UnitX);

        graph.AddBool("Kick");
        // The rig has no object called "foot", so the new clip also shows that a key without a
        // bone does no harm.
        var kick = graph.AddState("Kick", new AnimationClip("kick").SetRotation("arm", ArmAt(10)).SetRotation("foot", Quaternion.Identity));
        graph.AddAnyStateTransition(kick, 0f).WhenTrue("Kick");
        run.Frame();
        // Adding a parameter and a state must not restart the controller: it stays in Flying with
        // its flag still set.
        Assert.Equal("Flying", rig.Controller.CurrentState!.Name);
        Assert.True(rig.Controller.GetBool("Flying"));

        // Flying is still true, and its any-state transition was added before Kick's. It must not
        // hold the controller in the state it is already in, or Kick would never be reached.
        rig.Controller.SetBool("Kick", true);
        run.Frame();
        Assert.Equal("Kick", rig.Controller.CurrentState!.Name);
        AssertRotation(ArmAt(10), rig.Arm.LocalRotation);
        // The leg is not keyed by the new state: it goes back to the rest pose it had when first bound.
        AssertRotation(legRest, rig.Leg.LocalRotation);
    }
}
