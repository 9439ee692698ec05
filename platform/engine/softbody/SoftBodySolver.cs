using System.Numerics;

namespace Engine.SoftBodies;

/// <summary>
/// Steps a set of soft bodies together with a position-based scheme, on the physics step. Each step:
/// gather contacts from the collision world and candidate particle pairs from a spatial hash (once), then per
/// substep: predict positions under gravity → shape matching → particle–particle collisions → collider
/// contacts (with friction) → velocities from the position change. Deterministic and free of managed
/// allocations per step once its buffers have grown to the scene's size. A large scene shares each body's own
/// work out over a few worker threads: what one body computes in a stage never depends on another body's work
/// in the same stage, and everything between bodies (the pair search, the sums of the pairs' corrections,
/// the collider queries) stays on the calling thread in one fixed order, so the result is the same to the bit
/// however many threads step it.
/// </summary>
public sealed partial class SoftBodySolver
{
    // Below this many particles a stage is too short for handing it out to pay: small scenes step on the
    // calling thread alone. Measured with a frame's gap between steps, as in play, where the workers have
    // parked and must be woken: 378 particles stepped a tenth slower shared, 504 as fast, 756 faster
    // (back to back, with the workers awake, sharing pays from about 300).
    internal const int SharedFromParticles = 512;

    private readonly List<ParticleSoftBody> bodies = [];
    private readonly ParticlePairFinder pairs = new();

    public SoftBodySolver()
    {
        // Made once: handing a stage to the workers allocates nothing.
        runBodies = RunBodies;
    }

    /// <summary>
    /// The most threads, the calling one included, a large scene's step is shared over; 1 steps on the
    /// calling thread only. Default <see cref="DefaultThreads"/>.
    /// </summary>
    public int Threads { get; set; } = DefaultThreads;

    /// <summary>One fewer than the processor's cores (the rest of the game keeps one busy), at most 4, at least 1.</summary>
    public static int DefaultThreads => Math.Clamp(Environment.ProcessorCount - 1, 1, 4);

    /// <summary>Stages handed out to worker threads so far (for tests: whether the shared path ran).</summary>
    internal int SharedStages { get; private set; }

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

        if (Threads > 1)
        {
            int particles = ParticleCount();
            if (particles >= SharedFromParticles && TryStepShared(dt, substeps, iterations, particles)) return;
        }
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

    private int ParticleCount()
    {
        int count = 0;
        for (int b = 0; b < bodies.Count; b++) count += bodies[b].ParticleCount;
        return count;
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
