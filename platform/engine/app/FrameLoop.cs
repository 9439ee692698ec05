using System.Diagnostics;

namespace Engine;

/// <summary>
/// One frame, in this order:
/// 1. input snapshot (and actions posted from other threads);
/// 2. time (clocks and the physics accumulator; standing still while the application is paused);
/// 3. first-frame callbacks;
/// 4. physics steps, each: OnPhysicsStep of all, routines waiting for a physics step, the world step,
///    transform write-back, contact callbacks;
/// 5. OnFrame of all;
/// 6. routines resumed;
/// 7. OnLateFrame of all;
/// 8. late stages: constraints, animation, particles, skinning;
/// 9. deferred destructions (and a requested scene load);
/// 10. stored settings written if changed.
/// Rendering happens after the frame, in the host that owns the window.
/// </summary>
internal sealed class FrameLoop
{
    public static readonly string[] StageNames =
        ["input", "time", "first-frame", "physics", "frame", "routines", "late-frame", "late-stages", "destruction", "settings"];

    private readonly EngineHost host;
    private readonly long[] stageTicks = new long[StageNames.Length];

    public FrameLoop(EngineHost host) => this.host = host;

    public bool InFrame { get; private set; }

    public ReadOnlySpan<long> StageTicks => stageTicks;

    /// <summary>Physics steps taken in the last frame.</summary>
    public int StepsLastFrame { get; private set; }

    public void Run(float realDelta)
    {
        if (InFrame) throw new InvalidOperationException("a frame is already running");
        InFrame = true;
        try
        {
            long t = Stopwatch.GetTimestamp();
            InputSnapshot(); Mark(0, ref t);
            AdvanceTime(Application.Paused ? 0f : realDelta); Mark(1, ref t);
            FirstFrame(); Mark(2, ref t);
            PhysicsSteps(); Mark(3, ref t);
            FrameCallbacks(); Mark(4, ref t);
            ResumeRoutines(); Mark(5, ref t);
            LateFrameCallbacks(); Mark(6, ref t);
            LateStages(); Mark(7, ref t);
            Destructions(); Mark(8, ref t);
            FlushSettings(); Mark(9, ref t);
        }
        finally
        {
            InFrame = false;
        }
    }

    private void Mark(int stage, ref long t)
    {
        long now = Stopwatch.GetTimestamp();
        stageTicks[stage] = now - t;
        t = now;
    }

    private void InputSnapshot()
    {
        MainThread.Drain();
        host.Input.Snapshot();
    }

    private void AdvanceTime(float realDelta) => host.Time.Advance(realDelta);

    private void FirstFrame() => host.Components.RunFirstFrame();

    private void PhysicsSteps()
    {
        var time = host.Time;
        int steps = 0;
        while (time.TakeStep(steps))
        {
            time.InPhysicsStep = true;
            try
            {
                host.Components.RunPhysicsStep();
                host.Routines.ResumePhysicsStep();
                host.Physics?.Step(time.PhysicsStep);
            }
            catch (Exception e)
            {
                // The world takes out what made its step fail; the frame, and the next step, go on.
                host.CountCallbackError();
                Log.Error($"frame stage physics failed: {Guard.Describe(e)}");
            }
            finally
            {
                time.InPhysicsStep = false;
            }
            steps++;
        }
        StepsLastFrame = steps;
    }

    private void FrameCallbacks() => host.Components.RunFrame();

    private void ResumeRoutines() => host.Routines.ResumeFrame();

    private void LateFrameCallbacks() => host.Components.RunLateFrame();

    private void LateStages()
    {
        var stages = host.LateStages;
        for (int i = 0; i < stages.Count; i++)
        {
            try { stages[i].RunStage(); }
            catch (Exception e) { Log.Error($"frame stage {stages[i].GetType().Name} failed: {Guard.Describe(e)}"); }
        }
    }

    private void Destructions()
    {
        host.Destruction.Sweep();
        host.Scenes.RunPendingLoad();
        host.Input.EndFrame();
    }

    private void FlushSettings() => host.Settings.Flush();
}
