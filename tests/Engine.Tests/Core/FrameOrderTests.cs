/*
 * Records one frame as a flat list of stage names and callback labels and compares it with the
 * full expected order. Stage names come from the loop's StageObserver, labels from the Probe
 * component and its routines, and both go into the static Calls list, which is emptied before each
 * test.
 */
using System.Collections;
using System.Numerics;
using Engine.Audio;
using Engine.Physics;
using Engine.UI;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Core;

/// <summary>The order a frame runs its stages and the game's callbacks in, pinned in one place.</summary>
public sealed class FrameOrderTests : IDisposable
{
    private static readonly List<string> Calls = [];
    private readonly HeadlessRunner run = new();

    public FrameOrderTests() => Calls.Clear();

    public void Dispose() => run.Dispose();

    private sealed class Probe : Component
    {
        protected override void OnFirstFrame()
        {
            Calls.Add("first-frame callback");
            // Started before the first physics step, so it resumes in the routine stage of that
            // step and appears once.
            StartRoutine(Waiting("routine after a step", Wait.PhysicsStep));
        }

        protected override void OnPhysicsStep() => Calls.Add("step callback");
        protected override void OnFrame() => Calls.Add("frame callback");
        protected override void OnLateFrame() => Calls.Add("late callback");
        protected override void OnTriggerBegin(Collider other) => Calls.Add("contact callback");
        /// <summary>
        /// Shares its label with OnTriggerBegin, because the overlap begins in the first step and
        /// continues in the second; both steps then give the same entries.
        /// </summary>
        protected override void OnTriggerStay(Collider other) => Calls.Add("contact callback");

        public static IEnumerator Waiting(string label, object? wait)
        {
            yield return wait;
            Calls.Add(label);
        }
    }

    [Fact]
    public void AFrame_RunsItsStagesAndCallbacks_InOneFixedOrder()
    {
        _ = UISystem.Current;
        _ = AudioSystem.Current;
        var trigger = Box("blade", Vector3.Zero, Vector3.One, trigger: true);
        Body(trigger, kinematic: true);
        var probe = trigger.SceneObject.AddComponent<Probe>();
        probe.StartRoutine(Probe.Waiting("routine after a frame", null));
        // Fills the same space as the trigger, so there is a contact from the first step on.
        Box("wall", Vector3.Zero, Vector3.One);
        run.Host.Loop.StageObserver = stage => Calls.Add(stage.ToString());

        run.Frame(0.04f); // two physics steps of 0.02 s

        string[] step = ["StepCallbacks", "step callback", "StepRoutines", "SoftBodies", "WorldStep", "contact callback"];
        // The step list is used twice. Its first copy is split after StepRoutines to fit in the
        // routine that resumes there.
        string[] expected =
        [
            "Input", "Time", "FirstFrame", "first-frame callback",
            .. step[..3], "routine after a step", .. step[3..],
            .. step,
            "Frame", "frame callback", "Routines", "routine after a frame", "LateFrame", "late callback",
            "Navigation", "UIPointer", "Constraints", "Animation", "Particles", "Trails", "Skinning", "UILayout", "Audio", "Destruction", "Settings",
        ];
        Assert.Equal(expected, Calls);
        // Ties the test to the enum: a stage that is added, left out or moved fails here. Labels
        // do not parse as stage names and drop out, and Distinct removes the second step's
        // repeats.
        Assert.Equal(Enum.GetNames<FrameStage>(), Calls.Where(c => Enum.TryParse<FrameStage>(c, out _)).Distinct());
    }
}
