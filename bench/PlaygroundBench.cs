using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Navigation;

namespace Bench;

/// <summary>
/// Part of "nav", on the shipped Playground: its navigation mesh build (median ms; target at most 50), one
/// path query across it (median and p99 µs, managed bytes; targets 50 µs and 0 bytes), and its headless
/// frame with the guards patrolling and the escort walking (median and p99 ms, managed bytes per frame;
/// target median at most 0.5 ms), after a warm-up that lets every walker settle into its routine; then
/// the same frame with the hero steered by the joystick, the pointer circling its press point.
/// </summary>
public static class PlaygroundBench
{
    public const float FrameDelta = 1f / 60f;

    public static int Run(string[] args)
    {
        PlaygroundFile file = PlaygroundFileReader.ReadFile(PlaygroundFileReader.DefaultPath, out string? error)
            ?? throw new InvalidOperationException(error);
        using var run = new HeadlessRunner { FrameDelta = FrameDelta };
        PlaygroundScene.Build(file);
        run.Frame();
        BuildAndQuery(NavigationMesh.Active!, file);
        Frame(run);
        SteeredFrame(run);
        return 0;
    }

    private static void BuildAndQuery(NavigationMesh mesh, PlaygroundFile file)
    {
        var builds = new List<double>();
        for (int i = 0; i < 18; i++)
        {
            long start = Stopwatch.GetTimestamp();
            mesh.Build();
            if (i >= 3) builds.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        // Across the arena: from the hero's corner to the far end of the first guard's route, around the obstacles.
        Vector3 from = file.Hero.Position;
        Vector3 to = file.Guards[0].Route[0];
        var path = new NavigationPath();
        void Query() => mesh.CalculatePath(from, to, path);
        for (int i = 0; i < 2000; i++) Query();
        List<double> times = Milliseconds(Query, 2000).ConvertAll(ms => ms * 1000.0);

        double bytes = BenchClock.BytesPer(2000, Query);
        Console.WriteLine($"playground navigation build ({mesh.PolygonCount} polygons): median {BenchClock.Median(builds):0.00} ms (target <= 50 ms)");
        Console.WriteLine($"playground path query ({path.Status}, {path.CornerCount} corners): median {BenchClock.Median(times):0.0} us, p99 {BenchClock.Percentile(times, 0.99):0.0} us, {bytes:0.#} managed bytes per query (target <= 50 us, 0 bytes)");
    }

    private static void Frame(HeadlessRunner run)
    {
        run.RunFrames(600);
        List<double> times = Milliseconds(run.Frame, 1200);

        double bytes = BenchClock.BytesPer(600, run.Frame);
        Console.WriteLine($"playground frame (2 guards, escort, hero): median {BenchClock.Median(times):0.000} ms, p99 {BenchClock.Percentile(times, 0.99):0.000} ms, {bytes:0.#} managed bytes per frame (target median <= 0.5 ms)");
    }

    private static void SteeredFrame(HeadlessRunner run)
    {
        var press = new Vector2(540f, 960f);
        run.PointerPress(press);
        run.Frame();
        int step = 0;
        void Drag()
        {
            // A slow circle of 100 pixels round the press: the hero walks round in circles at two thirds of its speed.
            float angle = step++ * 0.02f;
            run.PointerMove(press + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 100f);
            run.Frame();
        }

        for (int i = 0; i < 300; i++) Drag();
        List<double> times = Milliseconds(Drag, 1200);

        double bytes = BenchClock.BytesPer(600, Drag);
        run.PointerRelease();
        run.Frame();
        Console.WriteLine($"playground frame, hero steered by the joystick: median {BenchClock.Median(times):0.000} ms, p99 {BenchClock.Percentile(times, 0.99):0.000} ms, {bytes:0.#} managed bytes per frame");
    }

    /// <summary>Each of <paramref name="count"/> calls of <paramref name="work"/>, timed in milliseconds.</summary>
    private static List<double> Milliseconds(Action work, int count)
    {
        var times = new List<double>(count);
        for (int i = 0; i < count; i++)
        {
            long start = Stopwatch.GetTimestamp();
            work();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        return times;
    }
}
