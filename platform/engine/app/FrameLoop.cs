using System.Diagnostics;

namespace Engine;

/// <summary>
/// One frame: the stages of <see cref="FrameStage"/>, in its order, each timed.
/// 1. input snapshot (and actions posted from other threads);
/// 2. time (clocks and the physics accumulator; standing still while the application is paused);
/// 3. first-frame callbacks;
/// 4. physics steps, each: OnPhysicsStep of all, routines waiting for a physics step, the soft-body
///    solver, the world step (transform write-back and contact callbacks);
/// 5. OnFrame of all;
/// 6. routines resumed;
/// 7. OnLateFrame of all;
/// 8. engine stages: navigation, UI pointer, constraints, animation, particles, trails, skinning, UI layout, audio;
/// 9. deferred destructions (and a requested scene load);
/// 10. stored settings written if changed.
/// Rendering happens after the frame, in the host that owns the window.
/// </summary>
internal sealed class FrameLoop
{
    public static readonly int StageCount = Enum.GetValues<FrameStage>().Length;

    /// <summary>The stages' names, by <see cref="FrameStage"/> value (for reports).</summary>
    public static readonly string[] StageNames = Enum.GetNames<FrameStage>();

    private readonly EngineHost host;
    private readonly long[] stageTicks = new long[StageCount];
    private readonly Action?[] stageWork = new Action?[StageCount];
    private long mark;

    public FrameLoop(EngineHost host) => this.host = host;

    public bool InFrame { get; private set; }

    public ReadOnlySpan<long> StageTicks => stageTicks;

    /// <summary>Physics steps taken in the last frame.</summary>
    public int StepsLastFrame { get; private set; }

    /// <summary>The ticks of the stages from <paramref name="first"/> to <paramref name="last"/> together (the physics steps, the engine stages).</summary>
    public static long SumTicks(ReadOnlySpan<long> ticks, FrameStage first, FrameStage last)
    {
        long sum = 0;
        for (int s = (int)first; s <= (int)last; s++) sum += ticks[s];
        return sum;
    }

    /// <summary>Told each stage as it begins (tests pin the frame's order with it); null in play.</summary>
    internal Action<FrameStage>? StageObserver { get; set; }

    /// <summary>Gives a subsystem's stage its work; each engine stage has one owner.</summary>
    public void SetStageWork(FrameStage stage, Action work)
    {
        if (!IsEngineStage(stage)) throw new ArgumentException($"{stage} is run by the frame loop itself", nameof(stage));
        if (stageWork[(int)stage] is { } taken && taken != work) throw new InvalidOperationException($"the {stage} stage already has its work");
        stageWork[(int)stage] = work;
    }

    // The stages a subsystem gives work to; the others run the frame loop's own passes or components' own stages.
    private static bool IsEngineStage(FrameStage stage) =>
        stage is FrameStage.UIPointer or FrameStage.Constraints or FrameStage.Animation or FrameStage.UILayout or FrameStage.Audio;

    public void Run(float realDelta)
    {
        if (InFrame) throw new InvalidOperationException("a frame is already running");
        InFrame = true;
        try
        {
            Array.Clear(stageTicks);
            mark = Stopwatch.GetTimestamp();
            Begin(FrameStage.Input); InputSnapshot(); End(FrameStage.Input);
            Begin(FrameStage.Time); host.Time.Advance(host.App.Paused ? 0f : realDelta); End(FrameStage.Time);
            Begin(FrameStage.FirstFrame); host.Components.RunFirstFrame(); End(FrameStage.FirstFrame);
            PhysicsSteps();
            Begin(FrameStage.Frame); host.Components.RunFrame(); End(FrameStage.Frame);
            Begin(FrameStage.Routines); host.Routines.ResumeFrame(); End(FrameStage.Routines);
            Begin(FrameStage.LateFrame); host.Components.RunLateFrame(); End(FrameStage.LateFrame);
            Begin(FrameStage.Navigation); host.Components.RunOwnStage(FrameStage.Navigation); End(FrameStage.Navigation);
            EngineStage(FrameStage.UIPointer);
            EngineStage(FrameStage.Constraints);
            EngineStage(FrameStage.Animation);
            Begin(FrameStage.Particles); host.Components.RunOwnStage(FrameStage.Particles); End(FrameStage.Particles);
            Begin(FrameStage.Trails); host.Components.RunOwnStage(FrameStage.Trails); End(FrameStage.Trails);
            Begin(FrameStage.Skinning); host.Components.RunOwnStage(FrameStage.Skinning); End(FrameStage.Skinning);
            EngineStage(FrameStage.UILayout);
            EngineStage(FrameStage.Audio);
            Begin(FrameStage.Destruction); Destructions(); End(FrameStage.Destruction);
            Begin(FrameStage.Settings); host.Settings.Flush(); End(FrameStage.Settings);
        }
        finally
        {
            InFrame = false;
        }
    }

    private void Begin(FrameStage stage) => StageObserver?.Invoke(stage);

    // Adds the time since the last mark to the stage (physics-step stages add up over the frame's steps).
    private void End(FrameStage stage)
    {
        long now = Stopwatch.GetTimestamp();
        stageTicks[(int)stage] += now - mark;
        mark = now;
    }

    private void InputSnapshot()
    {
        host.Posted.Drain();
        host.Input.Snapshot();
    }

    private void PhysicsSteps()
    {
        var time = host.Time;
        int steps = 0;
        while (time.TakeStep(steps))
        {
            time.InPhysicsStep = true;
            FrameStage stage = FrameStage.StepCallbacks;
            try
            {
                Begin(stage); host.Components.RunPhysicsStep(); End(stage);
                stage = FrameStage.StepRoutines;
                Begin(stage); host.Routines.ResumePhysicsStep(); End(stage);
                stage = FrameStage.SoftBodies;
                Begin(stage); host.GetService<SoftBodies.SoftBodyStepper>()?.Step(time.PhysicsStep); End(stage);
                stage = FrameStage.WorldStep;
                Begin(stage); host.Physics?.Step(time.PhysicsStep); End(stage);
            }
            catch (Exception e)
            {
                // The world takes out what made its step fail; the frame, and the next step, go on.
                End(stage);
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

    private void EngineStage(FrameStage stage)
    {
        Begin(stage);
        try { stageWork[(int)stage]?.Invoke(); }
        catch (Exception e) { Log.Error($"frame stage {stage} failed: {Guard.Describe(e)}"); }
        End(stage);
    }

    private void Destructions()
    {
        host.Destruction.Sweep();
        host.Scenes.RunPendingLoad();
        host.Input.EndFrame();
    }
}
