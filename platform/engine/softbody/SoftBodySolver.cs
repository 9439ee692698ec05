using System.Numerics;

namespace Engine.SoftBodies;

/// <summary>
/// Steps a set of soft bodies together with a position-based scheme, on the physics step. Each step:
/// gather contacts from the collision world and candidate particle pairs from a spatial hash (once), then per
/// substep: predict positions under gravity → shape matching → particle–particle collisions → collider
/// contacts (with friction) → velocities from the position change. Deterministic (fixed order, one thread)
/// and free of managed allocations per step once its buffers have grown to the scene's size.
/// </summary>
public sealed class SoftBodySolver
{
    private readonly List<ParticleSoftBody> bodies = [];
    private readonly ParticlePairFinder pairs = new();

    /// <summary>World units per second squared. Default (0, −9.81, 0); in a running engine the soft-body components set it to the physics world's gravity every step.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Substeps per step, at least 1. Default 4.</summary>
    public int Substeps { get; set; } = 4;

    /// <summary>Constraint passes per substep, at least 1. Default 1.</summary>
    public int Iterations { get; set; } = 1;

    /// <summary>Fraction of particle velocity lost per second, like a light air drag. Default 0.05.</summary>
    public float Damping { get; set; } = 0.05f;

    /// <summary>
    /// 0..1: the fraction of the particles' motion relative to their body's rigid motion removed per 0.02 s
    /// step, so soft bodies wobble a little and settle instead of ringing and rebounding. Default 0.15.
    /// </summary>
    public float DeformationDamping { get; set; } = 0.15f;

    /// <summary>
    /// World units per second: a body whose particles all move slower than this after a step is stopped, so
    /// resting bodies come to a standstill instead of creeping. Default 0.03.
    /// </summary>
    public float SleepSpeed { get; set; } = 0.03f;

    /// <summary>The colliders particles collide with; null = none.</summary>
    public ISoftBodyCollisionWorld? Collisions { get; set; }

    public IReadOnlyList<ParticleSoftBody> Bodies => bodies;

    /// <summary>Whole searches for particle pairs so far, and searches of only the bodies that moved out of their room.</summary>
    internal (int Whole, int Partial) PairSearches => (pairs.FullSearches, pairs.PartialSearches);

    /// <summary>The pair list of the last step (for tests).</summary>
    internal ParticlePairFinder Pairs => pairs;

    /// <summary>Adds a body (ignored if already added). Grows buffers: not for the middle of a step.</summary>
    public void Add(ParticleSoftBody body)
    {
        if (bodies.Contains(body)) return;
        bodies.Add(body);
        pairs.MarkBodiesChanged();
    }

    public bool Remove(ParticleSoftBody body)
    {
        bool removed = bodies.Remove(body);
        if (removed) pairs.MarkBodiesChanged();
        return removed;
    }

    /// <summary>Advances every body by <paramref name="dt"/> seconds (the physics step). Non-positive dt does nothing.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f) || bodies.Count == 0) return;
        int substeps = Math.Max(1, Substeps);
        int iterations = Math.Max(1, Iterations);
        float h = dt / substeps;

        foreach (var body in bodies) body.GatherContacts(Collisions, dt);
        pairs.Build(bodies, dt);
        pairs.PrepareSolve(bodies);

        for (int s = 0; s < substeps; s++)
        {
            foreach (var body in bodies) body.Predict(h, Gravity, Damping);
            for (int it = 0; it < iterations; it++)
            {
                foreach (var body in bodies) body.MatchShapes(StiffnessPerPass(body.DeformationResistance, dt, substeps * iterations));
                pairs.Solve(bodies);
                foreach (var body in bodies) body.SolveContacts(h, h * (s + 1));
            }
            foreach (var body in bodies) body.UpdateVelocities(h);
        }
        float damping = 1f - MathF.Pow(1f - Math.Clamp(DeformationDamping, 0f, 1f), dt / 0.02f);
        foreach (var body in bodies) body.DampDeformation(damping);
        foreach (var body in bodies) body.FinishStep(SleepSpeed);
    }

    /// <summary>
    /// The resistance is what a 0.02 s step undoes of a deformation; split over the passes of this step
    /// (compounded) so the body feels the same whatever the step length and substep count.
    /// </summary>
    private static float StiffnessPerPass(float resistance, float dt, int passes)
    {
        if (resistance >= 1f) return 1f;
        float perReferenceStep = 1f - resistance;
        float remainingThisStep = MathF.Pow(perReferenceStep, dt / 0.02f);
        return 1f - MathF.Pow(remainingThisStep, 1f / passes);
    }
}
