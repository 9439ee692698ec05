namespace Engine.SoftBodies;

/// <summary>
/// A host's soft-body solver and what it collides with, stepped by the frame loop's soft-body stage once
/// per physics step.
/// </summary>
internal sealed class SoftBodyStepper(EngineHost host)
{
    private readonly Physics.PhysicsSettingsState settings = Physics.PhysicsSettingsState.Of(host);

    public SoftBodySolver Solver { get; } = new();

    /// <summary>The physics world's colliders as soft bodies see them (the world sets it); null = nothing to collide with.</summary>
    public ISoftBodyCollisionWorld? Collisions { get; set; }

    public void Step(float stepLength)
    {
        if (Solver.Bodies.Count == 0) return;
        Solver.Collisions = Collisions;
        // Soft and rigid bodies fall alike.
        Solver.Gravity = settings.Gravity;
        Solver.Step(stepLength);
    }
}
