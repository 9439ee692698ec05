/*
 * Two kinds of test share this class. Some build identical heaps with Heap, step them with
 * different thread counts and compare them through AssertSameParticles; the others drive the
 * process-wide SoftBodyWorkers.Shared directly. Direct use follows a fixed order: TryEnter until
 * the workers are free, then any number of Run calls, then Exit in a finally block. Tests may
 * compete for the same workers, so one that forgot Exit would leave the others spinning.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.SoftBodies;

namespace Engine.Tests.SoftBody;

/// <summary>
/// A large scene's step shared over worker threads gives the very same particles, to the bit, as the same
/// scene stepped on one thread; two solvers stepping at once do not get in each other's way; a failure on a
/// worker reaches the caller instead of ending the process.
/// </summary>
public class SoftBodyThreadTests
{
    private const float Step = 0.02f;

    /// <summary>
    /// All bodies in all heaps use this one blueprint, even while two solvers step at the same
    /// time, so stepping must not write to it.
    /// </summary>
    private static readonly SoftBodySurfaceBlueprint HalfBox =
        SoftBodySurfaceBlueprintTests.Generated(TestMeshes.Box(new Vector3(-0.4f, 0, -0.25f), new Vector3(0.4f, 0.9f, 0.25f), 9));

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void HeapSharedOverThreads_MatchesOneThreadBitForBit(int iterations)
    {
        var shared = Heap(threads: 4);
        var alone = Heap(threads: 1);
        shared.Iterations = alone.Iterations = iterations;
        // This guard keeps the test meaningful: under the threshold both solvers would work on one
        // thread and agree trivially.
        Assert.True(shared.Bodies.Sum(b => b.ParticleCount) >= SoftBodySolver.SharedFromParticles, "the heap is too small to be shared out");

        // Counts steps with touching pairs, so that a heap whose bodies never meet cannot pass for
        // a tested one.
        int touchingSteps = 0;
        for (int step = 1; step <= 250; step++)
        {
            shared.Step(Step);
            alone.Step(Step);
            if (shared.Pairs.PairCount > 0) touchingSteps++;
            // Comparing after every step, pair count first, makes a failure name the first step at
            // which the two scenes part.
            Assert.Equal(alone.Pairs.PairCount, shared.Pairs.PairCount);
            AssertSameParticles(alone, shared, $"step {step}");
        }
        Assert.True(shared.SharedStages > 0, "no stage ran on the workers");
        Assert.Equal(0, alone.SharedStages);
        Assert.True(touchingSteps > 150, $"the bodies touched on only {touchingSteps} steps");
    }

    [Fact]
    public async Task TwoHeapsSteppedAtOnce_EachMatchesOneThread()
    {
        var reference = Heap(threads: 1);
        for (int step = 0; step < 60; step++) reference.Step(Step);

        var first = Heap(threads: 4);
        var second = Heap(threads: 4);
        // Both runs wait here until the other has arrived, so their steps overlap instead of one
        // finishing before the other starts.
        using var start = new Barrier(2);
        void Run(SoftBodySolver solver)
        {
            start.SignalAndWait();
            for (int step = 0; step < 60; step++) solver.Step(Step);
        }
        var other = Task.Run(() => Run(second));
        Run(first);
        // Awaiting brings out any failure of the second run, and makes sure its particles are
        // final before they are compared.
        await other;

        AssertSameParticles(reference, first, "the first heap");
        AssertSameParticles(reference, second, "the second heap");
    }

    [Fact]
    public void FailureOnAWorker_ReachesTheCaller_AndTheWorkersCarryOn()
    {
        var workers = SoftBodyWorkers.Shared;
        // Another test's heap may hold the workers for a step: wait for it.
        while (!workers.TryEnter(3)) Thread.Yield();
        try
        {
            // Threads includes the calling thread, so at least two are needed for a worker to take
            // part. Claiming three helpers gives at most four.
            int runs = Math.Min(4, workers.Threads);
            Assert.True(runs >= 2, "no worker thread to fail on");
            using var workerStarted = new ManualResetEventSlim();
            // Assert.Throws wants this exact type, so the worker's exception must arrive as it was
            // thrown and not wrapped in an AggregateException.
            var error = Assert.Throws<InvalidOperationException>(() => workers.Run(runs, runs, run =>
            {
                if (OnWorker())
                {
                    // The signal comes before the throw, or the caller's run 0 would wait out its
                    // full 30 seconds.
                    workerStarted.Set();
                    throw new InvalidOperationException("a worker failed");
                }
                // The caller's first run waits for a worker to take one, so one surely does.
                if (run == 0) Assert.True(workerStarted.Wait(TimeSpan.FromSeconds(30)), "no worker took a run");
            }));
            Assert.Equal("a worker failed", error.Message);

            // The same claim is used again after the failure. Each run has its own slot, so a
            // plain increment is enough here.
            var done = new int[runs];
            workers.Run(runs, runs, run => done[run]++);
            Assert.All(done, count => Assert.Equal(1, count));
        }
        finally
        {
            workers.Exit();
        }
    }

    [Fact]
    public void ManyStagesOfChangingSizes_RunEveryRunOnce()
    {
        var workers = SoftBodyWorkers.Shared;
        // Sized for the largest stage, so that the slots past the current run count can show a run
        // that should not have happened.
        var done = new int[SoftBodyWorkers.MaxRuns];
        // The fixed seed gives the same sequence of stage sizes each time.
        var random = new Random(7);
        for (int step = 0; step < 200; step++)
        {
            // Let go between steps, so the helpers park and are woken again.
            while (!workers.TryEnter(3)) Thread.Yield();
            try
            {
                for (int stage = 0; stage < 10; stage++)
                {
                    int runs = random.Next(1, SoftBodyWorkers.MaxRuns + 1);
                    // The upper bound is exclusive, giving 1 to 4 threads: the caller plus the
                    // three helpers claimed above.
                    int threads = random.Next(1, 5);
                    Array.Clear(done);
                    // A run wrongly handed to two threads at once could lose a plain increment and
                    // look correct, hence the interlocked one.
                    workers.Run(runs, threads, run => Interlocked.Increment(ref done[run]));
                    for (int run = 0; run < done.Length; run++)
                        if (done[run] != (run < runs ? 1 : 0)) Assert.Fail($"step {step}, stage {stage}: run {run} of {runs} ran {done[run]} times");
                }
            }
            finally
            {
                workers.Exit();
            }
        }
    }

    [Fact]
    public void WorkersMadeWhileAnEngineRuns_SeeNoEngine()
    {
        using var engine = new HeadlessRunner();
        var workers = SoftBodyWorkers.Shared;
        while (!workers.TryEnter(15)) Thread.Yield();
        try
        {
            // Read after the claim, as there may be fewer threads than the sixteen asked for.
            int threads = workers.Threads;
            var seen = new EngineHost?[threads];
            var onWorker = new bool[threads];
            int started = 0;
            // Every run waits for all to start, so each thread does its own and no other.
            workers.Run(threads, threads, run =>
            {
                Interlocked.Increment(ref started);
                // The time limit keeps a thread that never arrives from hanging the test.
                SpinWait.SpinUntil(() => Volatile.Read(ref started) == threads, TimeSpan.FromSeconds(30));
                seen[run] = EngineHost.Current;
                onWorker[run] = OnWorker();
            });
            Assert.Equal(threads, started);
            // Run 0 belongs to the calling thread, which does see the engine; the remaining runs
            // must be on workers and see none.
            Assert.Same(engine.Host, seen[0]);
            for (int run = 1; run < threads; run++)
            {
                Assert.True(onWorker[run], $"run {run} was not done on a worker");
                Assert.Null(seen[run]);
            }
        }
        finally
        {
            workers.Exit();
        }
    }

    /// <summary>
    /// Workers are known only by their thread name, so renaming them breaks these tests. An unnamed
    /// thread counts as no worker.
    /// </summary>
    private static bool OnWorker() => Thread.CurrentThread.Name?.StartsWith("soft-body worker", StringComparison.Ordinal) == true;

    /// <summary>
    /// The floats are compared as raw bits: as numbers 0 and −0 would pass for equal, and a NaN
    /// would differ from itself. Both solvers must hold the same bodies in the same order, which
    /// Heap sees to.
    /// </summary>
    private static void AssertSameParticles(SoftBodySolver expected, SoftBodySolver actual, string when)
    {
        for (int b = 0; b < expected.Bodies.Count; b++)
        {
            var x = MemoryMarshal.Cast<Vector3, uint>(expected.Bodies[b].PositionArray);
            var y = MemoryMarshal.Cast<Vector3, uint>(actual.Bodies[b].PositionArray);
            var v = MemoryMarshal.Cast<Vector3, uint>(expected.Bodies[b].VelocityArray);
            var w = MemoryMarshal.Cast<Vector3, uint>(actual.Bodies[b].VelocityArray);
            if (!x.SequenceEqual(y) || !v.SequenceEqual(w)) Assert.Fail($"body {b} differs after {when}");
        }
    }

    /// <summary>Forty halves in rows of four between walls, every other one higher up and turned: they land on each other in a heap.</summary>
    private static SoftBodySolver Heap(int threads)
    {
        var walls = new PlanesAndBoxes().Floor()
            .Plane(new Vector3(-0.6f, 0, 0), Vector3.UnitX).Plane(new Vector3(2.7f, 0, 0), -Vector3.UnitX)
            .Plane(new Vector3(0, 0, -0.6f), Vector3.UnitZ).Plane(new Vector3(0, 0, 4.5f), -Vector3.UnitZ);
        // The thread count is the only thing that varies between heaps. All else follows from the
        // index, so any two start out identical.
        var solver = new SoftBodySolver { Collisions = walls, Threads = threads };
        for (int i = 0; i < 40; i++)
        {
            // Body 5, for example, is in column 1 of row 1 and raised: x = 0.7, y = 0.05 + 0.9 +
            // 0.3 = 1.25, z = 0.5. Columns are 0.7 apart but the box is 0.8 wide, so raised bodies
            // come down on their neighbours.
            var position = new Vector3((i % 4) * 0.7f, 0.05f + (i % 2) * 0.9f + (i / 4 % 3) * 0.3f, (i / 4) * 0.5f);
            solver.Add(new ParticleSoftBody(HalfBox, position, Quaternion.CreateFromYawPitchRoll(i * 0.7f, 0.2f * (i % 3), 0), Vector3.One)
            {
                DeformationResistance = 0.3f,
                SelfCollisions = true,
                CollisionMaterial = new SoftBodyCollisionMaterial { Friction = 0.5f },
            });
        }
        return solver;
    }
}
