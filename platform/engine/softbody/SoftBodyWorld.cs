namespace Engine.SoftBodies;

/// <summary>
/// Where soft bodies meet the rest of the engine, for the current host. The physics layer sets
/// <see cref="Collisions"/> to its world's colliders when it starts (and back to null when it stops); every
/// running engine host has one <see cref="SoftBodySolver"/> that its <see cref="SoftBody"/> components share,
/// stepped once per physics step.
/// </summary>
public static class SoftBodyWorld
{
    /// <summary>The physics world's colliders as soft bodies see them; null = nothing to collide with.</summary>
    public static ISoftBodyCollisionWorld? Collisions
    {
        get => EngineHost.Current is { } host ? StepperOf(host).Collisions : null;
        set => StepperOf(EngineHost.RequireCurrent()).Collisions = value;
    }

    /// <summary>The current host's solver (made on first use), or null when no engine is running.</summary>
    public static SoftBodySolver? Solver => EngineHost.Current is { } host ? StepperOf(host).Solver : null;

    internal static SoftBodyStepper StepperOf(EngineHost host) => host.GetOrAddService(static h => new SoftBodyStepper(h));
}
