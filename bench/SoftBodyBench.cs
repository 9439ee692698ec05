using System.Diagnostics;
using System.Numerics;
using Engine.Rendering;
using Engine.SoftBodies;

namespace Bench;

/// <summary>
/// <c>softbody</c>: blueprint generation for a ~1,000-triangle half with the enemy halves' settings, then the
/// solver step for 4, 12, 48 and 96 halves (--halves N,N,...) dropped in a heap on a floor (falling and colliding, then resting), with
/// self-collisions on, a large heap shared over up to --threads N threads (default the solver's): time per
/// step, particles per microsecond, managed bytes per step on every thread; a 12- and a 48-half heap stepped
/// once a frame, on one thread and shared; and the skin's per-frame deformation of one half.
/// </summary>
public static class SoftBodyBench
{
    private const float Step = 0.02f;

    public static int Run(string[] args)
    {
        var halves = new (string Label, Mesh Mesh)[]
        {
            ("hemisphere r 0.5", HalfSphere(0.5f, 20, 25)),
            ("half box 0.8x0.9x0.5", Box(new Vector3(-0.4f, 0, -0.25f), new Vector3(0.4f, 0.9f, 0.25f), 9)),
        };
        var blueprints = new List<SoftBodySurfaceBlueprint>();
        foreach (var (label, mesh) in halves)
        {
            // The first generation runs on freshly compiled code, as the game's first cut does; later ones, once
            // the JIT has recompiled the hot loops (after ~100 ms of use), show the steady cost.
            var timings = new List<double>();
            SoftBodySurfaceBlueprint? blueprint = null;
            int frames = 0;
            var total = Stopwatch.StartNew();
            while (total.ElapsedMilliseconds < 2000 || timings.Count < 10)
            {
                blueprint = SoftHalf.Blueprint(mesh);
                long start = Stopwatch.GetTimestamp();
                var routine = blueprint.Generate();
                frames = 0;
                double longestFrame = 0;
                long frameStart = start;
                while (routine.MoveNext())
                {
                    frames++;
                    longestFrame = Math.Max(longestFrame, Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds);
                    frameStart = Stopwatch.GetTimestamp();
                }
                timings.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (timings.Count == 1)
                    Console.WriteLine($"blueprint, {label} ({mesh.TriangleCount} triangles), first run: {timings[0]:F2} ms over {frames + 1} frames (longest frame {longestFrame:F2} ms)");
            }
            blueprints.Add(blueprint!);
            var lastSeven = timings.GetRange(timings.Count - 7, 7);
            Console.WriteLine($"blueprint, {label}, warmed up: {BenchClock.Median(lastSeven):F2} ms median of the last 7; " +
                $"{blueprint!.ParticleCount} particles, {blueprint.ClusterCount} clusters");
        }

        SoftBodySolver? solver = null;
        int threads = ThreadCount(args);
        foreach (int count in HalfCounts(args))
        {
            solver = Heap(blueprints, count, threads);
        }
        ReportFlatness(threads);
        if (threads > 1)
            foreach (int count in new[] { 12, 48 })
                BetweenFrames(blueprints, count, threads);

        ThroughPhysicsWorld(blueprints);

        var first = solver!.Bodies[0];
        var skin = new SoftBodySkin(first, first.Blueprint.InputMesh!);
        skin.BindImmediately();
        var vertices = new Vector3[skin.VertexCount];
        var normals = new Vector3[skin.VertexCount];
        var skinWarm = Stopwatch.StartNew();
        while (skinWarm.ElapsedMilliseconds < 1000) skin.Deform(Matrix4x4.Identity, vertices, normals);
        double ns = BenchClock.NanosecondsPer(2000, () => skin.Deform(Matrix4x4.Identity, vertices, normals));
        double bytes = BenchClock.BytesPer(2000, () => skin.Deform(Matrix4x4.Identity, vertices, normals));
        Console.WriteLine($"skin deform, one half ({skin.VertexCount} vertices): {ns / 1000:F1} µs/frame, {bytes:F0} B/frame; binding takes {skin.StepsToBind} steps");
        return 0;
    }

    /// <summary>The heap sizes to run: --halves N,N,... (default 4, 12, 48 and 96).</summary>
    private static int[] HalfCounts(string[] args)
    {
        int at = Array.IndexOf(args, "--halves");
        if (at < 0 || at + 1 >= args.Length) return [4, 12, 48, 96];
        return args[at + 1].Split(',').Select(int.Parse).Where(n => n > 0).ToArray();
    }

    /// <summary>The most threads a heap's step is shared over: --threads N (default the solver's own default).</summary>
    private static int ThreadCount(string[] args)
    {
        int at = Array.IndexOf(args, "--threads");
        return at < 0 || at + 1 >= args.Length ? SoftBodySolver.DefaultThreads : Math.Max(1, int.Parse(args[at + 1]));
    }

    // At least ten drops (a large heap shared over threads depends on every one of them being undisturbed); smaller heaps are dropped more often, so every size is timed for about as long
    // (a 4-half drop's fall is 2 ms of steps, where one interruption shows).
    private static int HeapRounds(int count) => Math.Clamp(480 / Math.Max(1, count), 10, 60);

    /// <summary>
    /// <paramref name="count"/> halves dropped in a loose heap (rows of four whose neighbours overlap in
    /// footprint, every other one higher up), timed falling, landing and resting. The heap is dropped
    /// afresh (<see cref="HeapRounds"/> times) and each phase reports its quietest round: other work on the
    /// machine only ever adds to a step.
    /// </summary>
    private static SoftBodySolver Heap(List<SoftBodySurfaceBlueprint> blueprints, int count, int threads)
    {
        var solver = NewHeap(blueprints, count, threads, out int particles);
        int rounds = HeapRounds(count);
        Console.WriteLine($"{count} halves, {particles} particles, {solver.Substeps} substeps, quietest of {rounds} drops, " +
            (threads > 1 && particles >= SoftBodySolver.SharedFromParticles ? $"shared over up to {threads} threads" : "on one thread"));

        // A throwaway copy runs first, long enough for the JIT's tiered compilation to replace the first-pass
        // code (it waits ~100 ms before recompiling).
        var warm = CloneScene(solver);
        warm.Threads = threads;
        var warmWatch = Stopwatch.StartNew();
        while (warmWatch.ElapsedMilliseconds < 1500) warm.Step(Step);
        var phases = new[]
        {
            new Phase("falling/colliding (steps 2-51)", 50, 0),
            new Phase("landing (steps 52-151)", 100, 0),
            new Phase("resting (steps 401-900)", 500, 249),
        };
        for (int round = 0; round < rounds; round++)
        {
            if (round > 0) solver = NewHeap(blueprints, count, threads, out _);
            long beforeFirst = GC.GetTotalAllocatedBytes(precise: true);
            solver.Step(Step);
            if (round == 0) Console.WriteLine($"  first step sizes the solver's buffers: {(GC.GetTotalAllocatedBytes(precise: true) - beforeFirst) / 1024.0:F0} KiB, once");
            foreach (var phase in phases)
            {
                for (int i = 0; i < phase.StepsBefore; i++) solver.Step(Step);
                phase.Time(solver);
            }
        }
        foreach (var phase in phases) phase.Report(particles);
        FallingThroughput[count] = particles / (phases[0].Best.MsPerStep * 1000);
        return solver;
    }

    /// <summary>
    /// A heap's falling steps as a game meets them, one a frame: 10 ms pass between steps (drawing, in a
    /// game), so caches have cooled and parked worker threads must be woken. Each step is timed alone, on
    /// one thread and shared over <paramref name="threads"/>, the two drops alternating.
    /// </summary>
    private static void BetweenFrames(List<SoftBodySurfaceBlueprint> blueprints, int count, int threads)
    {
        var alone = NewHeap(blueprints, count, 1, out int particles);
        var shared = NewHeap(blueprints, count, threads, out _);
        var warm = CloneScene(shared);
        warm.Threads = threads;
        var warmWatch = Stopwatch.StartNew();
        while (warmWatch.ElapsedMilliseconds < 1000) warm.Step(Step);
        var aloneTimes = new List<double>();
        var sharedTimes = new List<double>();
        for (int i = 0; i < 50; i++)
        {
            aloneTimes.Add(TimedStepAfterAFrame(alone));
            sharedTimes.Add(TimedStepAfterAFrame(shared));
        }
        aloneTimes.Sort();
        sharedTimes.Sort();
        Console.WriteLine($"{count} halves ({particles} particles) falling, one step a frame: one thread median {aloneTimes[25]:F3} ms (p90 {aloneTimes[45]:F3}), " +
            $"up to {threads} threads {sharedTimes[25]:F3} ms (p90 {sharedTimes[45]:F3})" +
            (particles < SoftBodySolver.SharedFromParticles ? " (below the size the solver shares from: both on one thread)" : ""));
    }

    private static double TimedStepAfterAFrame(SoftBodySolver solver)
    {
        Thread.Sleep(10);
        long start = Stopwatch.GetTimestamp();
        solver.Step(Step);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>Falling throughput by heap size (particles per µs), for the flatness summary.</summary>
    private static readonly SortedDictionary<int, double> FallingThroughput = [];

    private static SoftBodySolver NewHeap(List<SoftBodySurfaceBlueprint> blueprints, int count, int threads, out int particles)
    {
        // The walls close round the heap: three rows deep as with 12 halves, longer with more.
        var solver = new SoftBodySolver { Collisions = new FloorWorld(3f + Math.Max(0, (count - 1) / 4 - 2) * 0.7f), Threads = threads };
        particles = 0;
        for (int i = 0; i < count; i++)
        {
            var blueprint = blueprints[i % blueprints.Count].Copy();
            var position = new Vector3((i % 4) * 0.75f, 0.05f + (i % 2) * 0.9f + (i / 4 % 3) * 0.3f, (i / 4) * 0.7f);
            var body = new ParticleSoftBody(blueprint, position, Quaternion.CreateFromYawPitchRoll(i * 0.7f, 0.2f * (i % 3), 0), Vector3.One)
            {
                DeformationResistance = 0.3f,
                SelfCollisions = true,
                CollisionMaterial = new SoftBodyCollisionMaterial { Friction = 0.5f },
            };
            solver.Add(body);
            particles += body.ParticleCount;
        }
        return solver;
    }

    private readonly record struct PhaseResult(double MsPerStep, double Fastest, double Bytes, int Whole, int Partial, double Pairs);

    /// <summary>One phase of a drop, timed in every round: the round with the lowest median is reported.</summary>
    private sealed class Phase(string label, int steps, int stepsBefore)
    {
        private readonly List<double> medians = [];

        public int StepsBefore => stepsBefore;

        public PhaseResult Best { get; private set; } = new(double.MaxValue, 0, 0, 0, 0, 0);

        /// <summary>Times the phase's steps in batches of ten; the round's figure is the median batch.</summary>
        public void Time(SoftBodySolver solver)
        {
            var perStep = new List<double>();
            long bytes = 0, pairs = 0;
            var searchesBefore = solver.PairSearches;
            for (int done = 0; done < steps; done += 10)
            {
                long before = GC.GetTotalAllocatedBytes(precise: true);
                long start = Stopwatch.GetTimestamp();
                for (int i = 0; i < 10; i++) solver.Step(Step);
                double elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                bytes += GC.GetTotalAllocatedBytes(precise: true) - before;
                perStep.Add(elapsed / 10);
                // Sampled once a batch, outside the timed steps.
                pairs += solver.Pairs.PairCount;
            }
            double median = BenchClock.Median(perStep);
            medians.Add(median);
            if (median < Best.MsPerStep)
                Best = new PhaseResult(median, perStep.Min(), bytes / (double)steps, solver.PairSearches.Whole - searchesBefore.Whole,
                    solver.PairSearches.Partial - searchesBefore.Partial, pairs / (double)perStep.Count);
        }

        public void Report(int particles)
        {
            var r = Best;
            Console.WriteLine($"  {label}: {r.MsPerStep:F3} ms/step median (fastest batch {r.Fastest:F3}; rounds {medians.Min():F3}-{medians.Max():F3}), " +
                $"{particles / (r.MsPerStep * 1000):F2} particles/µs, {r.Bytes:F0} B/step; {r.Pairs / particles:F2} listed pairs a particle; " +
                $"pair list searched whole on {r.Whole} steps, for some bodies on {r.Partial}");
        }
    }

    /// <summary>Falling throughput of each heap against the smallest's: flat is 1.0 all along.</summary>
    private static void ReportFlatness(int threads)
    {
        if (FallingThroughput.Count < 2) return;
        var (smallestCount, smallest) = FallingThroughput.First();
        var parts = new List<string>();
        foreach (var (count, throughput) in FallingThroughput) parts.Add($"{count}: {throughput / smallest:F2}");
        Console.WriteLine($"falling/colliding throughput against {smallestCount} halves' (up to {threads} threads): {string.Join(", ", parts)}");
    }

    /// <summary>
    /// The same heap in a running engine, colliding with a box collider floor through the physics world's
    /// collision seam (its per-particle sphere queries), stepped by the soft-body components.
    /// </summary>
    private static void ThroughPhysicsWorld(List<SoftBodySurfaceBlueprint> blueprints)
    {
        using var run = new Engine.HeadlessRunner();
        var floor = new Engine.SceneObject("floor");
        floor.Transform.Position = new Vector3(1, -0.5f, 1);
        floor.AddComponent<Engine.Physics.BoxCollider>().Size = new Vector3(8, 1, 8);
        int particles = 0;
        for (int i = 0; i < 12; i++)
        {
            var soft = new Engine.SceneObject("softbody");
            soft.Transform.Position = new Vector3((i % 4) * 0.75f, 0.05f + (i % 2) * 0.9f + (i / 4) * 0.3f, (i / 4) * 0.7f);
            soft.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.7f, 0.2f * (i % 3), 0);
            var body = soft.AddComponent<SoftBody>();
            body.DeformationResistance = 0.3f;
            body.SelfCollisions = true;
            body.CollisionMaterial = new SoftBodyCollisionMaterial { Friction = 0.5f };
            body.Blueprint = blueprints[i % blueprints.Count].Copy();
            particles += body.Simulation!.ParticleCount;
        }
        var solver = SoftBodyWorld.Solver!;
        solver.Collisions = SoftBodyWorld.Collisions;
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < 1500) solver.Step(Step);
        Console.WriteLine($"12 halves on a box collider, through the physics world ({particles} particles, after {watch.ElapsedMilliseconds} ms of warm-up steps):");
        var resting = new Phase("resting", 300, 0);
        resting.Time(solver);
        resting.Report(particles);
    }

    private static SoftBodySolver CloneScene(SoftBodySolver solver)
    {
        var copy = new SoftBodySolver { Collisions = solver.Collisions };
        foreach (var body in solver.Bodies)
            copy.Add(new ParticleSoftBody(body.Blueprint, body.CenterOfMass, Quaternion.Identity, Vector3.One) { SelfCollisions = true, DeformationResistance = 0.3f });
        return copy;
    }

    /// <summary>A floor with four walls round it, the far one at <paramref name="backWall"/> along z.</summary>
    private sealed class FloorWorld(float backWall) : ISoftBodyCollisionWorld
    {
        private readonly (Vector3 Point, Vector3 Normal)[] Planes =
        [
            (Vector3.Zero, Vector3.UnitY),
            (new Vector3(-1.5f, 0, 0), Vector3.UnitX),
            (new Vector3(3.5f, 0, 0), -Vector3.UnitX),
            (new Vector3(0, 0, -1.5f), Vector3.UnitZ),
            (new Vector3(0, 0, backWall), -Vector3.UnitZ),
        ];

        public int QuerySphere(Vector3 center, float radius, int layer, Span<SoftBodyContact> contacts)
        {
            int count = 0;
            foreach (var (point, normal) in Planes)
            {
                float distance = Vector3.Dot(center - point, normal);
                if (distance < radius && count < contacts.Length)
                    contacts[count++] = new SoftBodyContact(center - normal * distance, normal, radius - distance);
            }
            return count;
        }
    }

    private static Mesh Box(Vector3 min, Vector3 max, int n)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        var size = max - min;
        var centre = (min + max) * 0.5f;
        (Vector3 origin, Vector3 u, Vector3 v)[] faces =
        [
            (min, new(0, size.Y, 0), new(0, 0, size.Z)),
            (new(max.X, min.Y, min.Z), new(0, 0, size.Z), new(0, size.Y, 0)),
            (min, new(0, 0, size.Z), new(size.X, 0, 0)),
            (new(min.X, max.Y, min.Z), new(size.X, 0, 0), new(0, 0, size.Z)),
            (min, new(size.X, 0, 0), new(0, size.Y, 0)),
            (new(min.X, min.Y, max.Z), new(0, size.Y, 0), new(size.X, 0, 0)),
        ];
        foreach (var (origin, u, v) in faces)
        {
            int start = vertices.Count;
            for (int i = 0; i <= n; i++)
                for (int j = 0; j <= n; j++)
                    vertices.Add(origin + u * (i / (float)n) + v * (j / (float)n));
            for (int i = 0; i < n; i++)
                for (int j = 0; j < n; j++)
                {
                    int a = start + i * (n + 1) + j, b = a + n + 1, c = b + 1, d = a + 1;
                    Facing(vertices, triangles, a, b, c, centre);
                    Facing(vertices, triangles, a, c, d, centre);
                }
        }
        return Build("half box", vertices, triangles);
    }

    private static Mesh HalfSphere(float radius, int rings, int segments)
    {
        var vertices = new List<Vector3> { new(0, radius, 0) };
        var triangles = new List<int>();
        for (int r = 1; r <= rings; r++)
        {
            float polar = MathF.PI * 0.5f * r / rings;
            for (int s = 0; s < segments; s++)
            {
                float azimuth = 2f * MathF.PI * s / segments;
                vertices.Add(new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth)) * radius);
            }
        }
        int Ring(int r, int s) => 1 + (r - 1) * segments + s % segments;
        for (int s = 0; s < segments; s++) Facing(vertices, triangles, 0, Ring(1, s), Ring(1, s + 1), Vector3.Zero);
        for (int r = 1; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                Facing(vertices, triangles, Ring(r, s), Ring(r + 1, s), Ring(r + 1, s + 1), Vector3.Zero);
                Facing(vertices, triangles, Ring(r, s), Ring(r + 1, s + 1), Ring(r, s + 1), Vector3.Zero);
            }
        int centre = vertices.Count;
        vertices.Add(Vector3.Zero);
        for (int s = 0; s < segments; s++) Facing(vertices, triangles, centre, Ring(rings, s), Ring(rings, s + 1), new Vector3(0, 1, 0));
        return Build("hemisphere", vertices, triangles);
    }

    private static void Facing(List<Vector3> v, List<int> t, int a, int b, int c, Vector3 inside)
    {
        var centroid = (v[a] + v[b] + v[c]) / 3f;
        if (Vector3.Dot(Vector3.Cross(v[b] - v[a], v[c] - v[a]), centroid - inside) < 0) (b, c) = (c, b);
        t.Add(a);
        t.Add(b);
        t.Add(c);
    }

    private static Mesh Build(string name, List<Vector3> vertices, List<int> triangles)
    {
        var mesh = new Mesh { Name = name, Vertices = vertices.ToArray() };
        mesh.SetTriangles(0, triangles.ToArray());
        mesh.RecalculateNormals();
        return mesh;
    }
}
