namespace Engine;

/// <summary>
/// The running engine's clocks, in seconds. <see cref="Delta"/> is scaled frame time (the step length inside a
/// physics step); <see cref="UnscaledDelta"/> is real frame time (capped at 0.1 s per frame).
/// </summary>
public static class Time
{
    private static TimeState S => EngineHost.RequireCurrent().Time;

    /// <summary>Global time scale; 1 is normal speed, 0 stops scaled time and physics.</summary>
    public static float Scale
    {
        get => S.Scale;
        set => S.Scale = Math.Max(0f, value);
    }

    /// <summary>Scaled time of this frame, or the physics step length while a physics step runs.</summary>
    public static float Delta
    {
        get
        {
            TimeState s = S;
            return s.InPhysicsStep ? s.PhysicsStep : s.FrameDelta;
        }
    }

    public static float UnscaledDelta => S.UnscaledDelta;

    /// <summary>Scaled time since start.</summary>
    public static float Now => (float)S.Now;

    /// <summary>Real time since start.</summary>
    public static float RealNow => (float)S.RealNow;

    public static long FrameCount => S.FrameCount;

    /// <summary>The physics step interval in real (unscaled) seconds; 0.02 by default.</summary>
    public static float PhysicsStepInterval
    {
        get => S.PhysicsStepInterval;
        set => S.PhysicsStepInterval = value;
    }

    /// <summary>
    /// The length of one physics step in scaled time; 0.02 by default. Scaling it with <see cref="Scale"/>
    /// keeps the number of steps per real second constant.
    /// </summary>
    public static float PhysicsStep
    {
        get => S.PhysicsStep;
        set => S.PhysicsStep = value;
    }

    public static bool InPhysicsStep => S.InPhysicsStep;

    /// <summary>
    /// Drops the scaled time gathered towards the next physics step, so the steps from now on fall on the
    /// same frames whatever ran before, and makes the rest of this frame's <see cref="Delta"/> follow the
    /// current <see cref="Scale"/> (it was taken at the frame's start, under whatever scale held then): a
    /// level that starts here plays the same in every run, even after slow motion cut short.
    /// </summary>
    public static void RestartPhysicsClock()
    {
        S.Accumulator = 0;
        S.FrameDelta = S.UnscaledDelta * S.Scale;
    }
}
