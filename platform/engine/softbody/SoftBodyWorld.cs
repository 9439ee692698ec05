namespace Engine.SoftBodies;

/// <summary>
/// Process-wide meeting point of soft bodies and the physics layer: the physics world sets
/// <see cref="Collisions"/> when it starts (and clears it when it stops); soft-body components step
/// <see cref="Solver"/> on the physics step.
/// </summary>
public static class SoftBodyWorld
{
    /// <summary>The solver shared by the scene's soft bodies (so bodies collide with each other).</summary>
    public static SoftBodySolver Solver { get; private set; } = new();

    /// <summary>The physics world's colliders, as soft bodies see them; null = nothing to collide with.</summary>
    public static ISoftBodyCollisionWorld? Collisions
    {
        get => Solver.Collisions;
        set => Solver.Collisions = value;
    }

    /// <summary>Starts over with an empty solver, keeping <see cref="Collisions"/> (host start-up and tests).</summary>
    public static void Reset()
    {
        var collisions = Solver.Collisions;
        Solver = new SoftBodySolver { Collisions = collisions };
    }
}
