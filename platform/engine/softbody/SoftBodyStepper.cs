namespace Engine.SoftBodies;

/// <summary>
/// A host's soft-body solver, stepped by the frame loop's soft-body stage once per physics step.
/// </summary>
internal sealed class SoftBodyStepper
{
    public SoftBodySolver Solver { get; } = new();

    public void Step(float stepLength)
    {
        Solver.Collisions = SoftBodyWorld.Collisions;
        // Soft and rigid bodies fall alike.
        Solver.Gravity = Physics.PhysicsSettings.Gravity;
        Solver.Step(stepLength);
    }
}
