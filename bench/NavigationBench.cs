/*
 * Builds two arenas out of box colliders, bakes a navigation mesh over each and times both the
 * bake and a path from one corner to the opposite one. Report does the measuring and takes the
 * arena as a delegate, so each arena gets a fresh runner and the same sequence: boxes, transform
 * sync, builds, then queries on the last mesh built. Run finishes by handing over to
 * PlaygroundBench.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Physics;

namespace Bench;

/// <summary>
/// Navigation mesh build time (an arena laid out like the Playground: walls, obstacles, a ramp onto a
/// platform, an island; and a 100 × 100 arena with 200 obstacles) and path queries across each arena:
/// median and p99 microseconds, managed bytes per query.
/// </summary>
public static class NavigationBench
{
    public static int Run(string[] args)
    {
        Report("playground-like arena 30 x 30", BuildPlayground, new Vector3(-13f, 0f, -13f), new Vector3(13f, 0f, 13f));
        Report("arena 100 x 100, 200 obstacles", BuildLargeArena, new Vector3(-48f, 0f, -48f), new Vector3(48f, 0f, 48f));
        PlaygroundBench.Run(args);
        return 0;
    }

    private static void Report(string label, Action build, Vector3 from, Vector3 to)
    {
        using var run = new HeadlessRunner();
        build();
        var mesh = new SceneObject("navigation").AddComponent<NavigationMesh>();
        mesh.agentRadius = 0.4f;
        // Leaves the explicit Build calls below as the ones being measured.
        mesh.rebuildOnChange = false;
        // No frame has run since the boxes were placed, so their transforms are pushed to physics
        // by hand before the first build.
        PhysicsQuery.SyncTransforms();

        for (int i = 0; i < 3; i++) mesh.Build();
        var builds = new List<double>();
        for (int i = 0; i < 15; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            mesh.Build();
            builds.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }

        // One path object is reused by all the queries, so the byte count holds no new result
        // object per query, and the line printed at the end describes the last query.
        var path = new NavigationPath();
        for (int i = 0; i < 2_000; i++) mesh.CalculatePath(from, to, path);
        var queries = new List<double>();
        for (int i = 0; i < 5_000; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            mesh.CalculatePath(from, to, path);
            queries.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        }
        double bytes = BenchClock.BytesPer(5_000, () => mesh.CalculatePath(from, to, path));
        Console.WriteLine($"nav: {label}: build median {BenchClock.Median(builds):F2} ms (cell {mesh.BuiltCellSize:0.###}, {mesh.PolygonCount} polygons); "
            + $"query across median {BenchClock.Median(queries):F1} us, p99 {BenchClock.Percentile(queries, 0.99):F1} us, {bytes:F1} managed bytes/query "
            + $"({path.Status}, {path.CornerCount} corners, {path.Length:F1} units)");
    }

    /// <summary>
    /// Takes full edge lengths and a turn in degrees. A box stands on the floor when its centre is
    /// half its height up, as the crates do at 0.75 for 1.5.
    /// </summary>
    private static void Box(string name, Vector3 centre, Vector3 size, float turnAboutX = 0f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = centre;
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, turnAboutX * MathF.PI / 180f);
        o.AddComponent<BoxCollider>().Size = size;
    }

    private static void BuildPlayground()
    {
        Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(30f, 1f, 30f));
        // The walls' inner faces lie at 15.25 - 0.25 = 15, exactly the floor's edge, and their
        // length of 31 closes the corners.
        Box("wall N", new Vector3(0f, 1f, 15.25f), new Vector3(31f, 2f, 0.5f));
        Box("wall S", new Vector3(0f, 1f, -15.25f), new Vector3(31f, 2f, 0.5f));
        Box("wall E", new Vector3(15.25f, 1f, 0f), new Vector3(0.5f, 2f, 31f));
        Box("wall W", new Vector3(-15.25f, 1f, 0f), new Vector3(0.5f, 2f, 31f));
        Box("divider", new Vector3(-3f, 1f, 0f), new Vector3(14f, 2f, 0.5f));
        Box("divider 2", new Vector3(6f, 1f, 6f), new Vector3(0.5f, 2f, 10f));
        for (int i = 0; i < 8; i++)
        {
            float x = -10f + (i % 4) * 6.5f, z = i < 4 ? -8f : 9f;
            Box($"crate {i}", new Vector3(x, 0.75f, z), new Vector3(1.5f, 1.5f, 1.5f));
        }
        Box("platform", new Vector3(10f, 1f, -9f), new Vector3(6f, 2f, 6f));
        // A positive turn about X lowers the +Z end. The top surface climbs from about 0.04 at z =
        // -0.6 to about 2.13 at z = -5.8, just short of the platform's edge at z = -6 and its top
        // at 2. Moving or turning either box can break that link.
        Box("ramp", new Vector3(10f, 0.9f, -3.3f), new Vector3(3f, 0.4f, 5.6f), turnAboutX: 22f);
        Box("island", new Vector3(-10f, 0.5f, 8f), new Vector3(4f, 1f, 4f));
    }

    private static void BuildLargeArena()
    {
        Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(100f, 1f, 100f));
        // The fixed seed gives the same arena on each run; adding or reordering draws below
        // changes the layout.
        var random = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            float x = -46f + (float)random.NextDouble() * 92f, z = -46f + (float)random.NextDouble() * 92f;
            // Keeps the corners clear for the path's ends at ±48: a centre is dropped when both
            // |x| and |z| exceed 45. A dropped one is not replaced, so fewer than 200 may stand.
            if (MathF.Abs(MathF.Abs(x) - 48f) < 3f && MathF.Abs(MathF.Abs(z) - 48f) < 3f) continue;
            var size = new Vector3(1f + (float)random.NextDouble() * 3f, 2f, 1f + (float)random.NextDouble() * 3f);
            Box($"obstacle {i}", new Vector3(x, 1f, z), size);
        }
    }
}
