/*
 * Checks the clocks and the fixed physics step by running headless frames of known length and
 * counting callbacks in small components. The settings on Time and Application are changed
 * directly, and the next frame works with them. Counters are set back to zero after a first frame
 * that starts the component, so only the frames under test count.
 */
namespace Engine.Tests.Core;

public sealed class TimeTests : IDisposable
{
    private readonly HeadlessRunner run = new();

    public void Dispose() => run.Dispose();

    private sealed class StepCounter : Component
    {
        public int steps;
        public float lastDelta;

        protected override void OnPhysicsStep()
        {
            steps++;
            // Inside a step Time.Delta is the step's length, not the frame's, which the first test
            // relies on.
            lastDelta = Time.Delta;
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.05f)]
    [InlineData(0.01f)]
    public void PhysicsSteps_PerRealSecond_StayConstant_WhenStepScalesWithTime(float scale)
    {
        var c = new SceneObject("c").AddComponent<StepCounter>();
        Time.Scale = scale;
        // Step and clock shrink by the same factor, so 60 frames hold about 50 steps at each
        // scale; the range allows one step either way.
        Time.PhysicsStep = Time.PhysicsStepInterval * scale;
        run.RunFrames(1); // first frame starts the component
        c.steps = 0;
        run.RunFrames(60);
        Assert.InRange(c.steps, 49, 51);
        Assert.Equal(Time.PhysicsStep, c.lastDelta, 6);
    }

    [Fact]
    public void Clocks_ScaledAndUnscaled_AdvanceSeparately_DeltaCapped()
    {
        Time.Scale = 0.5f;
        run.Frame(0.1f);
        Assert.Equal(0.05f, Time.Delta, 5);
        Assert.Equal(0.1f, Time.UnscaledDelta, 5);
        // The 1 s frame counts as only 0.1 s. Real time is then 0.1 + 0.1 = 0.2, and scaled time
        // at 0.5 is half of that.
        run.Frame(1.0f);
        Assert.Equal(0.1f, Time.UnscaledDelta, 5);
        Assert.Equal(0.1f, Time.Now, 5);
        Assert.Equal(0.2f, Time.RealNow, 5);
    }

    [Fact]
    public void ZeroScale_RunsNoPhysicsSteps_AndCapsStepsPerFrame()
    {
        var c = new SceneObject("c").AddComponent<StepCounter>();
        run.Frame();
        c.steps = 0;
        Time.Scale = 0f;
        run.RunFrames(10);
        Assert.Equal(0, c.steps);
        Time.Scale = 1f;
        // A 0.1 s frame would hold about 100 steps of 0.001 s, but it stops at 8.
        Time.PhysicsStep = 0.001f;
        run.Frame(0.1f);
        Assert.Equal(8, c.steps);
    }

    [Fact]
    public void Paused_KeepsFramesRunning_WhileTheClocksAndPhysicsStandStill()
    {
        var c = new SceneObject("c").AddComponent<StepCounter>();
        var frames = c.SceneObject.AddComponent<FrameCounter>();
        run.Frame(0.02f);
        float now = Time.Now, realNow = Time.RealNow;
        c.steps = 0;
        frames.frames = 0;

        Application.Paused = true;
        run.RunFrames(5);

        Assert.Equal(5, frames.frames);
        Assert.Equal(0, c.steps);
        // Compared without a tolerance, because a paused clock must not move at all.
        Assert.Equal(now, Time.Now);
        Assert.Equal(realNow, Time.RealNow);
        Assert.Equal(0f, Time.Delta);
        Assert.Equal(0f, Time.UnscaledDelta);

        Application.Paused = false;
        // One 0.02 s frame gives exactly one step, so the five paused frames are not caught up on.
        run.Frame(0.02f);
        Assert.Equal(1, c.steps);
    }

    private sealed class FrameCounter : Component
    {
        public int frames;

        protected override void OnFrame() => frames++;
    }
}
