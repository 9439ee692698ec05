using System.Numerics;

namespace Engine.SoftBodies;

/// <summary>
/// A particle-based soft body on a scene object: the particles of a generated <see cref="Blueprint"/>,
/// placed at the object's pose and scale when the blueprint is set (or first needed), simulated with the
/// physics step while the component is enabled and its object active, colliding with the physics world
/// (<see cref="SoftBodyWorld.Collisions"/>) and with other soft bodies. The object's transform is not moved;
/// a <see cref="SoftBodySkinner"/> shows the body.
/// </summary>
public sealed class SoftBody : Component
{
    [Setting] private SoftBodySurfaceBlueprint? blueprint;
    [Setting] private SoftBodyCollisionMaterial? collisionMaterial;
    [Setting] private float deformationResistance = 0.5f;
    [Setting] private bool selfCollisions;

    private ParticleSoftBody? simulation;
    private bool inSolver;

    /// <summary>
    /// The body's own blueprint (give each body its own copy), generated before it is set. Setting it
    /// rebuilds the particles at the object's current pose.
    /// </summary>
    public SoftBodySurfaceBlueprint? Blueprint
    {
        get => blueprint;
        set
        {
            if (ReferenceEquals(blueprint, value)) return;
            blueprint = value;
            LeaveSolver();
            simulation = null;
            if (IsActiveAndEnabled) JoinSolver();
        }
    }

    /// <summary>Friction and stickiness against colliders; null = frictionless, not sticky. Shared asset.</summary>
    public SoftBodyCollisionMaterial? CollisionMaterial
    {
        get => collisionMaterial;
        set
        {
            collisionMaterial = value;
            if (simulation != null) simulation.CollisionMaterial = value;
        }
    }

    /// <summary>0..1: the fraction of a deformation undone per 0.02 s step (1 = rigid clusters). Default 0.5.</summary>
    public float DeformationResistance
    {
        get => deformationResistance;
        set
        {
            deformationResistance = value;
            if (simulation != null) simulation.DeformationResistance = value;
        }
    }

    /// <summary>Whether the body's own particles collide with each other. Default false.</summary>
    public bool SelfCollisions
    {
        get => selfCollisions;
        set
        {
            selfCollisions = value;
            if (simulation != null) simulation.SelfCollisions = value;
        }
    }

    /// <summary>The simulated particles, or null while there is no generated blueprint.</summary>
    public ParticleSoftBody? Simulation => EnsureSimulation();

    /// <summary>
    /// Puts the body in its rest shape with the blueprint's mesh origin at <paramref name="position"/> and
    /// turned by <paramref name="rotation"/> (world space), at rest. Logs a warning when there is no
    /// generated blueprint yet.
    /// </summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        if (EnsureSimulation() is { } body) body.Teleport(position, rotation);
        else Log.Warning($"soft body '{SafeName}': teleport ignored, no generated blueprint");
    }

    /// <summary>Adds a velocity change (world units per second) to every particle.</summary>
    public void AddVelocity(Vector3 change)
    {
        if (EnsureSimulation() is { } body) body.AddVelocity(change);
        else Log.Warning($"soft body '{SafeName}': velocity change ignored, no generated blueprint");
    }

    protected override void OnEnable() => JoinSolver();

    protected override void OnDisable() => LeaveSolver();

    protected override void OnDestroy() => LeaveSolver();

    private string SafeName => IsDestroyed ? "(destroyed)" : Name;

    private ParticleSoftBody? EnsureSimulation()
    {
        if (simulation != null || blueprint is not { IsGenerated: true } || IsDestroyed) return simulation;
        if (blueprint.ParticleCount == 0)
        {
            Log.Error($"soft body '{Name}': blueprint '{blueprint.Name}' has no particles");
            return null;
        }
        simulation = new ParticleSoftBody(blueprint, Transform.Position, Transform.Rotation, Transform.LossyScale)
        {
            CollisionMaterial = collisionMaterial,
            DeformationResistance = deformationResistance,
            SelfCollisions = selfCollisions,
            Layer = SceneObject.Layer,
        };
        return simulation;
    }

    private void JoinSolver()
    {
        if (inSolver || EngineHost.Current is not { } host) return;
        if (blueprint is { IsGenerated: false })
        {
            Log.Error($"soft body '{Name}': blueprint '{blueprint.Name}' is not generated");
            return;
        }
        if (EnsureSimulation() is not { } body) return;
        body.Layer = SceneObject.Layer;
        SoftBodyWorld.StepperOf(host).Solver.Add(body);
        inSolver = true;
    }

    private void LeaveSolver()
    {
        if (!inSolver) return;
        inSolver = false;
        if (simulation != null && EngineHost.Current is { } host) SoftBodyWorld.StepperOf(host).Solver.Remove(simulation);
    }
}
