namespace Engine.SoftBodies;

/// <summary>A large scene's step with each body's own work shared over the worker threads.</summary>
public sealed partial class SoftBodySolver
{
    // More runs than threads: a thread the system holds up holds up only its own runs' share, the others
    // take over the rest.
    private const int RunsPerThread = 4;

    private readonly Action<int> runBodies;
    // Each run's bodies, from runStart[r] to runStart[r + 1], about as many particles in every run.
    private int[] runStart = [];
    private int runs;
    private int stepThreads;
    // What the current body stage does to each body: the rest of the last pass (see FinishPass), then the
    // start of the next (see StartPass).
    private bool stageFinishesPass, stageStartsPass, stagePredicts;
    private bool finishingEndsSubstep, finishingEndsStep;
    private float finishingElapsed;
    private float passH, passStiffnessDt, passDamping;
    private int passCount;

    /// <summary>
    /// The same step as <see cref="Step"/>, in the same order for every body, with each body's own work
    /// handed out in runs of bodies, and the pair solve between their stages on this thread. A body's stage
    /// does the rest of the pass before (applying the pairs' corrections, keeping particles out of the
    /// colliders, at the end of a substep its velocities) and then the start of the next (predicting in a
    /// substep's first pass, shape matching, copying the particles for the pair solve); a last stage finishes
    /// the step. Each body's own pairs are searched in the same runs of bodies. False, having done nothing,
    /// when another solver holds the workers.
    /// </summary>
    private bool TryStepShared(float dt, int substeps, int iterations, int particles)
    {
        var workers = SoftBodyWorkers.Shared;
        if (!workers.TryEnter(Threads - 1)) return false;
        try
        {
            // The workers spin up while this thread gathers contacts and searches between bodies.
            foreach (var body in bodies) body.GatherContacts(Collisions, dt);
            stepThreads = Math.Min(Threads, workers.Threads);
            SplitIntoRuns(Math.Min(SoftBodyWorkers.MaxRuns, RunsPerThread * stepThreads), particles);
            pairs.Build(bodies, dt, workers, stepThreads, runStart.AsSpan(0, runs + 1));
            pairs.PrepareSolve(bodies);
            passH = dt / substeps;
            passStiffnessDt = dt;
            passCount = substeps * iterations;
            passDamping = 1f - MathF.Pow(1f - Math.Clamp(DeformationDamping, 0f, 1f), dt / 0.02f);
            stageFinishesPass = false;
            stageStartsPass = true;
            for (int s = 0; s < substeps; s++)
                for (int it = 0; it < iterations; it++)
                {
                    stagePredicts = it == 0;
                    workers.Run(runs, stepThreads, runBodies);
                    pairs.SolvePairs();
                    stageFinishesPass = true;
                    finishingElapsed = passH * (s + 1);
                    finishingEndsSubstep = it == iterations - 1;
                    finishingEndsStep = finishingEndsSubstep && s == substeps - 1;
                    SharedStages++;
                }
            stageStartsPass = false;
            workers.Run(runs, stepThreads, runBodies);
            SharedStages++;
            return true;
        }
        finally
        {
            workers.Exit();
        }
    }

    /// <summary>Cuts the bodies (<paramref name="total"/> particles), in order, into up to <paramref name="count"/> runs of about as many particles each.</summary>
    private void SplitIntoRuns(int count, int total)
    {
        if (runStart.Length < count + 1) runStart = new int[count + 1];
        int b = 0, sum = 0;
        runs = 0;
        runStart[0] = 0;
        for (int r = 1; r <= count && b < bodies.Count; r++)
        {
            long goal = (long)total * r / count;
            while (b < bodies.Count && (sum < goal || r == count)) sum += bodies[b++].ParticleCount;
            runStart[r] = b;
            runs = r;
        }
    }

    private void RunBodies(int run)
    {
        for (int b = runStart[run], end = runStart[run + 1]; b < end; b++)
        {
            var body = bodies[b];
            if (stageFinishesPass) FinishPass(b, body);
            if (stageStartsPass) StartPass(b, body);
        }
    }

    private void StartPass(int b, ParticleSoftBody body)
    {
        if (stagePredicts) body.Predict(passH, Gravity, Damping);
        body.MatchShapes(StiffnessPerPass(body.DeformationResistance, passStiffnessDt, passCount));
        pairs.LoadBody(b, body);
    }

    private void FinishPass(int b, ParticleSoftBody body)
    {
        pairs.ApplyToBody(b, body);
        body.SolveContacts(passH, finishingElapsed);
        if (!finishingEndsSubstep) return;
        body.UpdateVelocities(passH);
        if (!finishingEndsStep) return;
        body.DampDeformation(passDamping);
        body.FinishStep(SleepSpeed);
    }
}
