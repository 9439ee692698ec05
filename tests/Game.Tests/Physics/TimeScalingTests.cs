/*
 * Exercises time scaling and material colour shifts by driving a headless engine frame by frame
 * and reading the results back. xUnit creates a new instance of the class for each test, so each
 * one has its own HeadlessRunner, which Dispose ends. Ramps and shifts started with a duration
 * move on only when a test runs frames, so the number of frames and their length decide which
 * value is seen. The time tests read the static Time, while the colour tests read the renderer's
 * own materials.
 */
using Engine;
using Engine.Rendering;
using Korvane;

namespace Game.Tests.Physics;

public sealed class TimeScalingTests : IDisposable
{
    private readonly HeadlessRunner run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Counts the physics steps that reach a component, which is how the step rate is measured from
    /// outside the engine.
    /// </summary>
    private sealed class StepCounter : Component
    {
        public int Steps;

        protected override void OnPhysicsStep() => Steps++;
    }

    [Fact]
    public void SetTimeScale_SetsScaleAndPhysicsStepLength()
    {
        // The unscaled step is 0.02, so half speed must give 0.02 * 0.5 = 0.01.
        TimeScaler.SetTimeScale(0.5f);

        Assert.Equal(0.5f, Time.Scale);
        Assert.Equal(0.01f, Time.PhysicsStep, 6);
    }

    [Fact]
    public void PhysicsStepsPerRealSecond_StayTheSame_AtAnyTimeScale()
    {
        var counter = new SceneObject("counter").AddComponent<StepCounter>();
        run.Frame();
        var perSecond = new List<int>();
        foreach (float scale in new[] { 1f, 0.05f, 0.01f })
        {
            TimeScaler.SetTimeScale(scale);
            // These frames let the new scale settle; the counter is then zeroed so that only the
            // next 60 frames count.
            run.RunFrames(60);
            counter.Steps = 0;
            run.RunFrames(60);
            perSecond.Add(counter.Steps);
        }

        // Scale and step shrink together, so the quotient stays near 1 / 0.02 = 50 steps per real
        // second; one step either way allows for where the frames fall.
        Assert.All(perSecond, n => Assert.InRange(n, 49, 51));
        Assert.InRange(perSecond.Max() - perSecond.Min(), 0, 1);
    }

    [Fact]
    public void Ramp_IsLinearInRealTime_AndEndsExactlyOnTheTarget()
    {
        var seen = new List<float>();
        // Frames are capped at 0.1 s of real time, so the ramp is 0.4 s long at 0.1 s frames.
        TimeScaler.MoveTimeScaleToward(0.2f, 0.4f);
        Assert.Equal(1f, Time.Scale);
        for (int i = 0; i < 5; i++)
        {
            run.Frame(0.1f);
            seen.Add(Time.Scale);
        }

        // Going from 1 to 0.2 in 0.4 s takes 0.8 * 0.1 / 0.4 = 0.2 off per frame. The fifth frame
        // shows that the ramp stays on its target and does not overshoot.
        Assert.Equal(new[] { 0.8f, 0.6f, 0.4f, 0.2f, 0.2f }, seen.Select(s => MathF.Round(s, 4)));
        Assert.Equal(0.2f * Time.PhysicsStepInterval, Time.PhysicsStep, 6);
    }

    [Fact]
    public void SecondRamp_ReplacesTheFirst_FromItsCurrentValue()
    {
        TimeScaler.MoveTimeScaleToward(0f, 0.4f);
        run.Frame(0.1f);
        Assert.Equal(0.75f, Time.Scale, 4);

        TimeScaler.MoveTimeScaleToward(1f, 0.2f);
        run.Frame(0.1f);

        // The second ramp starts at 0.75, so half of its 0.2 s gives 0.75 + 0.25 / 2 = 0.875.
        // Starting from 1 would show no change here.
        Assert.Equal(0.875f, Time.Scale, 4);
        run.Frame(0.1f);
        run.Frame(0.1f);
        Assert.Equal(1f, Time.Scale, 4);
    }

    [Fact]
    public void RampOfNoLength_SetsTheTargetAtOnce_AndOneRunnerServesAllRamps()
    {
        TimeScaler.MoveTimeScaleToward(0.3f, 0f);
        Assert.Equal(0.3f, Time.Scale);
        TimeScaler.MoveTimeScaleToward(0.6f, 0f);

        // Both calls above went through the scaler, yet only one root object with this name may
        // exist.
        Assert.Single(run.Host.Scene.RootObjects, o => o.Name == "Coroutine-Runner");
    }

    [Fact]
    public void Slowmo_SwitchesQuarterAndNormalSpeed_LeavingTheStep()
    {
        var toggler = new SceneObject("toggle").AddComponent<SlowmoToggler>();
        toggler.Slowmo(true);
        Assert.Equal(0.25f, Time.Scale);
        // Only the scale changes here; SetTimeScale(0.25f) would have shortened the step as well.
        Assert.Equal(0.02f, Time.PhysicsStep);
        toggler.Slowmo(false);
        Assert.Equal(1f, Time.Scale);
    }

    /// <summary>
    /// Puts the paint in slot 1 behind an unrelated material, and returns the shared paint so that
    /// a test can see whether it was altered.
    /// </summary>
    private static (MeshRenderer renderer, Material shared) Painted(Color color)
    {
        var o = new SceneObject("body");
        var r = o.AddComponent<MeshRenderer>();
        var shared = new Material("paint", color);
        r.SharedMaterials = [new Material("other", Color.White), shared];
        return (r, shared);
    }

    [Fact]
    public void Grayout_BlendsToTheBrightestChannelsGrey_OnTheRenderersOwnMaterial()
    {
        var (renderer, shared) = Painted(new Color(0.8f, 0.2f, 0.4f, 0.5f));
        var runner = new SceneObject("runner").AddComponent<CoroutineRunner>();
        var shift = new MaterialColorShift(runner, 1, renderer);

        shift.Grayout(1f);
        var mat = renderer.Materials[1];
        Assert.Equal(0f, mat.GetFloat(Material.GrayOutName));
        run.RunFrames(30);
        // Alpha goes from 0.5 to 1, so about halfway through the second it is near 0.75.
        Assert.InRange(mat.Color.A, 0.6f, 0.9f);
        run.RunFrames(40);

        Assert.Equal(new Color(0.8f, 0.8f, 0.8f, 1f), mat.Color);
        Assert.Equal(1f, mat.GetFloat(Material.GrayOutName));
        // The shared material keeps its colour because the blend is written to the renderer's own
        // copy.
        Assert.Equal(new Color(0.8f, 0.2f, 0.4f, 0.5f), shared.Color);
    }

    [Fact]
    public void ShiftOfNoTime_AppliesAtOnce_AndTheFirstConstructorAddsARunner()
    {
        var (renderer, _) = Painted(Color.Red);
        var owner = new SceneObject("hero").AddComponent<SlowmoToggler>();
        var shift = new MaterialColorShift(owner, 0, renderer);
        Assert.NotNull(owner.GetComponent<CoroutineRunner>());

        shift.Shift(Color.Blue, 0f, true);

        Assert.Equal(Color.Blue, renderer.Materials[0].Color);
        Assert.Equal(1f, renderer.Materials[0].GetFloat(Material.GrayOutName));
    }

    [Fact]
    public void NewShiftOnTheSameRunner_ReplacesTheRunningOne()
    {
        var (renderer, _) = Painted(Color.Black);
        var runner = new SceneObject("runner").AddComponent<CoroutineRunner>();
        var shift = new MaterialColorShift(runner, 0, renderer);
        shift.Shift(Color.White, 1f, false);
        run.RunFrames(30);
        shift.Shift(Color.Red, 0.5f, false);
        run.RunFrames(60);

        // The first shift would have ended on white within these 90 frames, so red at the end
        // shows that it was dropped.
        Assert.Equal(Color.Red, renderer.Materials[0].Color);
    }
}
