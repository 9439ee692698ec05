namespace Engine.SoftBodies;

/// <summary>A large scene's step with each body's own work shared over the worker threads.</summary>
public sealed partial class SoftBodySolver
{
    private readonly Action<int> runBeforePairs;
    private readonly Action<int> runAfterPairs;
    // Each run's bodies, from runStart[r] to runStart[r + 1], about as many particles in every run.
    private int[] runStart = [];
    private int runs;
    // What the current pass does to each body (see RunBeforePairs and RunAfterPairs).
    private bool passPredicts, passEndsSubstep, passEndsStep;
    private float passH, passElapsed, passStiffnessDt, passDamping;
    private int passCount;

    /// <summary>
    /// The same step as <see cref="Step"/>, in the same order for every body, with each body's own work in a
    /// pass handed out in runs: before the pairs are solved, predicting (in a substep's first pass), shape
    /// matching and copying the particles for the pair solve; after it, applying the pairs' corrections,
    /// keeping particles out of the colliders and, at the end of a substep or step, velocities, damping and
    /// the step's finish. Each body's own pairs are searched in the same runs. False, having done nothing, when another solver holds the workers.
    /// </summary>
    private bool TryStepShared(float dt, int substeps, int iterations)
    {
        var workers = SoftBodyWorkers.Shared;
        if (!workers.TryEnter(Threads - 1)) return false;
        try
        {
            // The workers spin up while this thread gathers contacts and searches between bodies.
            foreach (var body in bodies) body.GatherContacts(Collisions, dt);
            SplitIntoRuns(Math.Min(Threads, workers.Threads));
            pairs.Build(bodies, dt, workers, runStart.AsSpan(0, runs + 1));
            pairs.PrepareSolve(bodies);
            passH = dt / substeps;
            passStiffnessDt = dt;
            passCount = substeps * iterations;
            passDamping = 1f - MathF.Pow(1f - Math.Clamp(DeformationDamping, 0f, 1f), dt / 0.02f);
            for (int s = 0; s < substeps; s++)
            {
                passElapsed = passH * (s + 1);
                for (int it = 0; it < iterations; it++)
                {
                    passPredicts = it == 0;
                    workers.Run(runs, runBeforePairs);
                    pairs.SolvePairs();
                    passEndsSubstep = it == iterations - 1;
                    passEndsStep = passEndsSubstep && s == substeps - 1;
                    workers.Run(runs, runAfterPairs);
                    SharedStages += 2;
                }
            }
            return true;
        }
        finally
        {
            workers.Exit();
        }
    }

    /// <summary>Cuts the bodies, in order, into up to <paramref name="threads"/> runs of about as many particles each.</summary>
    private void SplitIntoRuns(int threads)
    {
        if (runStart.Length < threads + 1) runStart = new int[threads + 1];
        int total = ParticleCount();
        int b = 0, sum = 0;
        runs = 0;
        runStart[0] = 0;
        for (int r = 1; r <= threads && b < bodies.Count; r++)
        {
            long goal = (long)total * r / threads;
            while (b < bodies.Count && (sum < goal || r == threads)) sum += bodies[b++].ParticleCount;
            runStart[r] = b;
            runs = r;
        }
    }

    private void RunBeforePairs(int run)
    {
        for (int b = runStart[run], end = runStart[run + 1]; b < end; b++)
        {
            var body = bodies[b];
            if (passPredicts) body.Predict(passH, Gravity, Damping);
            body.MatchShapes(StiffnessPerPass(body.DeformationResistance, passStiffnessDt, passCount));
            pairs.LoadBody(b, body);
        }
    }

    private void RunAfterPairs(int run)
    {
        for (int b = runStart[run], end = runStart[run + 1]; b < end; b++)
        {
            var body = bodies[b];
            pairs.ApplyToBody(b, body);
            body.SolveContacts(passH, passElapsed);
            if (!passEndsSubstep) continue;
            body.UpdateVelocities(passH);
            if (!passEndsStep) continue;
            body.DampDeformation(passDamping);
            body.FinishStep(SleepSpeed);
        }
    }
}
