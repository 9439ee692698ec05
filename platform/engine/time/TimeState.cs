namespace Engine;

/// <summary>The host's clocks. Read through <see cref="Time"/>.</summary>
internal sealed class TimeState
{
    public const float DefaultStep = 0.02f;

    public float Scale = 1f;
    public float UnscaledDelta;
    public float FrameDelta;
    public double Now;
    public double RealNow;
    public long FrameCount;
    public float PhysicsStepInterval = DefaultStep;
    public float PhysicsStep = DefaultStep;
    public float MaxFrameDelta = 0.1f;
    public int MaxStepsPerFrame = 8;
    public double Accumulator;
    public bool InPhysicsStep;

    /// <summary>Advances the clocks by one frame of real time and fills the physics accumulator.</summary>
    public void Advance(float realDelta)
    {
        UnscaledDelta = Math.Clamp(realDelta, 0f, MaxFrameDelta);
        FrameDelta = UnscaledDelta * Scale;
        Now += FrameDelta;
        RealNow += UnscaledDelta;
        FrameCount++;
        Accumulator += FrameDelta;
    }

    /// <summary>Takes one step out of the accumulator if a whole step is there and the frame's cap allows.</summary>
    public bool TakeStep(int stepsThisFrame)
    {
        float step = PhysicsStep;
        if (step <= 0f) return false;
        // A small tolerance keeps float rounding from dropping a step that is due.
        if (Accumulator + step * 1e-4 < step) return false;
        if (stepsThisFrame >= MaxStepsPerFrame)
        {
            // Too far behind: drop the backlog rather than spiral.
            Accumulator = Math.Min(Accumulator, step * 0.999);
            return false;
        }
        Accumulator -= step;
        if (Accumulator < 0) Accumulator = 0;
        return true;
    }
}
