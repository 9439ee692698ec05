/*
 * Replays the soft-body conversion of cut enemies by hand, with a stopwatch around each step. Run
 * fetches the enemy template and calls Measure three times, of which only the last prints. Measure
 * cuts four enemies in a headless scene, gathers the halves and converts them one after another,
 * adding each step's time to a table by name. Probe is a side measurement of neighbour queries on
 * a finished blueprint. The steps depend on each other: generation must finish before the body is
 * created, and binding before the body is activated.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.SoftBodies;

namespace Bench;

/// <summary>
/// <c>conversion</c>: where the frames of a cut half's soft-body conversion go. Cuts enemies, then repeats
/// the conversion's steps on their halves with the enemies' settings (blueprint generation one chunk at
/// a time, set-up and first binding step, binding 200 steps a frame, joining the simulation) and prints
/// the worst and total time of each step over the halves, after a warm-up.
/// </summary>
public static class ConversionBench
{
    /// <summary>
    /// Sixty frames a second, used for the runner's default step and the frame timed after each
    /// conversion.
    /// </summary>
    private const float Frame = 1f / 60f;

    public static int Run(string[] args)
    {
        if (!ContentLibrary.TryGet(EnemyTemplate.TemplateName, out SceneObject template))
        {
            Console.Error.WriteLine("conversion: no enemy template registered");
            return 1;
        }

        // Two silent passes get the code compiled; the pause then gives the runtime's background
        // recompilation time to finish, so it disturbs the reported pass less.
        Measure(template, false);
        Measure(template, false);
        Thread.Sleep(1000);
        Measure(template, true);
        return 0;
    }

    private static void Probe(SoftBodySurfaceBlueprint blueprint, Mesh mesh)
    {
        // The search radius is the largest of three lengths. A spacing of 0.1, particle radius of
        // 0.06 and neighbourhood of 0.12 give max(0.15, 0.12, 0.12) = 0.15.
        float radius = MathF.Max(blueprint.ParticleSpacing * 1.5f, MathF.Max(blueprint.ParticleRadius * 2f, blueprint.AnisotropyNeighbourhood));
        var grid = new PointGrid(radius);
        foreach (Vector3 p in blueprint.RestPositionArray) grid.Add(p);
        var found = new List<int>();
        long total = 0;
        // The clock starts after the grid is filled, so only the queries and the counting are
        // timed. The sum relies on the reused list holding just the current vertex's hits.
        long t = Stopwatch.GetTimestamp();
        foreach (Vector3 v in mesh.Vertices)
        {
            grid.Query(v, radius, found);
            total += found.Count;
        }

        double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        Console.WriteLine($"  probe: {mesh.VertexCount} vertices, {blueprint.ParticleCount} particles, {total / (double)mesh.VertexCount:F1} found per vertex, queries {ms:F3} ms");
    }

    private static void Measure(SceneObject template, bool report)
    {
        var steps = new Dictionary<string, (double Worst, double Total, int Count)>();
        void Add(string name, double ms)
        {
            // A missing name leaves s at zeros, so a step needs no registration. Times of 2 and
            // then 3 ms give worst 3, total 5, count 2.
            steps.TryGetValue(name, out var s);
            steps[name] = (Math.Max(s.Worst, ms), s.Total + ms, s.Count + 1);
        }

        using var run = new HeadlessRunner { FrameDelta = Frame };
        var level = new SceneObject("Level");
        var floor = new SceneObject("Floor", level.Transform);
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 40f);
        for (int e = 0; e < 4; e++)
        {
            var enemy = SceneObject.Instantiate(template, new Vector3(e * 3f, 0f, 0f), Quaternion.Identity, level.Transform)
                .GetComponent<EnemyController>()!;
            // The new enemy gets a few frames before it is cut, and the cut gets five more to take
            // effect. Earlier halves keep moving meanwhile.
            run.RunFrames(3);
            // The plane passes 1.05 above the enemy's origin, and its normal leans off vertical,
            // so the cut is slanted.
            enemy.destructable!.CutObject(enemy.Transform.Position + new Vector3(0f, 1.05f, 0f), Vector3.Normalize(new Vector3(0.25f, 1f, 0.1f)));
            run.RunFrames(5);
        }

        // Under the level, an object with both a MeshRenderer and a RigidBody counts as a half.
        // They are listed first because the loop below destroys them and adds new objects to the
        // same parent.
        var halves = new List<MeshRenderer>();
        foreach (MeshRenderer r in level.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.GetComponent<RigidBody>() != null) halves.Add(r);
        }

        foreach (MeshRenderer half in halves)
        {
            SceneObject go = half.SceneObject;
            Mesh halfMesh = go.GetComponent<MeshFilter>()!.Mesh!;
            SoftBodySurfaceBlueprint blueprint = SoftHalf.Blueprint(halfMesh);
            IEnumerator generation = blueprint.Generate();
            for (int chunk = 0; ; chunk++)
            {
                long t0 = Stopwatch.GetTimestamp();
                bool more = generation.MoveNext();
                // Chunks from the tenth on share the name "generate chunk 9+", so chunk 12 is
                // counted there. The last MoveNext, which returns false, is timed too, as it runs
                // the code after the final yield.
                Add($"generate chunk {Math.Min(chunk, 9)}{(chunk >= 9 ? "+" : "")}", Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                if (!more) break;
            }

            // Without particles there is nothing to simulate, so this half goes no further.
            if (blueprint.ParticleCount == 0) continue;
            if (report) Probe(blueprint, halfMesh);
            long t = Stopwatch.GetTimestamp();
            (SoftBody body, SoftBodySkinner skinner) = SoftHalf.Create(go, blueprint, null);
            SceneObject soft = body.SceneObject;
            Add("set-up", Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            t = Stopwatch.GetTimestamp();
            skinner.StartBinding();
            // The body stays inactive while it is bound by hand, and is switched on only once it
            // is bound and in place.
            soft.SetActive(false);
            Add("start binding", Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            t = Stopwatch.GetTimestamp();
            bool bound = skinner.BindStep();
            Add("first bind step", Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            while (!bound)
            {
                t = Stopwatch.GetTimestamp();
                // The results of these 200 calls are ignored and only the 201st ends the loop, so
                // BindStep must tolerate calls after it has finished and keep returning true. A
                // binding of 250 steps takes the first step and two of these frames.
                for (int i = 0; i < 200; i++) skinner.BindStep();
                bound = skinner.BindStep();
                Add("bind frame (201 steps)", Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }

            t = Stopwatch.GetTimestamp();
            body.SelfCollisions = true;
            // The pose is read now because the half may have moved during the frames run for
            // earlier halves.
            body.Teleport(go.Transform.Position, go.Transform.Rotation);
            Add("self collisions, teleport", Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            t = Stopwatch.GetTimestamp();
            soft.SetActive(true);
            soft.Transform.SetParent(go.Transform.Parent, true);
            // The half goes last, since its pose and parent are read just above.
            SceneObject.Destroy(go);
            Add("activate", Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            t = Stopwatch.GetTimestamp();
            // This frame steps the whole scene, including bodies already converted and halves
            // still waiting, so its cost is not that of the new body alone.
            run.Frame(Frame);
            Add("next frame", Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }

        if (!report) return;
        Console.WriteLine($"{halves.Count} halves converted; per step: worst ms, mean ms, count");
        // Steps are listed by name, not in the order they run. Capping the chunk number at 9 keeps
        // it to one digit, so the chunks still sort in sequence.
        foreach (var (name, s) in steps.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            Console.WriteLine($"  {name,-26} worst {s.Worst:F3}  mean {s.Total / s.Count:F3}  x{s.Count}");
        }
    }
}
