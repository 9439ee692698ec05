namespace Engine.SoftBodies;

/// <summary>
/// Steps a host's soft-body solver once per physics step, whichever soft body's physics-step callback comes
/// first: every soft body asks, the first one in a step does the work.
/// </summary>
internal sealed class SoftBodyStepper
{
    private long lastFrame = -1;
    private double lastAccumulator = double.NaN;

    public SoftBodySolver Solver { get; } = new();

    public void StepOnce(EngineHost host)
    {
        // The accumulator drops by one step length per step, so (frame, accumulator) names a step.
        var time = host.Time;
        if (time.FrameCount == lastFrame && time.Accumulator.Equals(lastAccumulator)) return;
        lastFrame = time.FrameCount;
        lastAccumulator = time.Accumulator;
        Solver.Collisions = SoftBodyWorld.Collisions;
        // Soft and rigid bodies fall alike.
        Solver.Gravity = Physics.PhysicsSettings.Gravity;
        Solver.Step(time.PhysicsStep);
    }
}
