using System.Diagnostics;
using System.Numerics;
using Engine;

namespace Bench;

/// <summary>
/// "game": headless frame cost of the playable game. Aiming on the busiest level (time and managed bytes
/// per frame; target at most 0.5 ms and 0 bytes), a whole flight with cuts (median and p99; target p99 at
/// most 4 ms), and the worst frame of a flight through three enemies cut in the same physics step
/// (target at most 8.3 ms).
/// </summary>
public static class GameBench
{
    public static int Run(string[] args)
    {
        LevelFile busiest = Read("16-finale.json");
        Aiming(Read("03-first-bounce.json"));
        Aiming(busiest);
        Flight(busiest);
        ThreeCutsAtOnce();
        return 0;
    }

    private static void Aiming(LevelFile level)
    {
        using var run = new HeadlessRunner();
        run.FrameDelta = LevelPlayback.FrameDelta;
        LevelBuilder.Instantiate(level);
        Action aimFrame = AimingDrag.Begin(run);

        for (int i = 0; i < 600; i++) aimFrame();
        var times = new List<double>();
        var stages = new double[run.Host.LastStageTicks.Length];
        for (int i = 0; i < 600; i++)
        {
            long start = Stopwatch.GetTimestamp();
            aimFrame();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            ReadOnlySpan<long> ticks = run.Host.LastStageTicks;
            for (int k = 0; k < ticks.Length; k++) stages[k] += ticks[k] * 1000.0 / Stopwatch.Frequency / 600;
        }

        double bytes = BenchClock.BytesPer(600, aimFrame);
        Console.WriteLine($"game aiming (\"{level.Name}\"): median {BenchClock.Median(times):0.000} ms, p99 {BenchClock.Percentile(times, 0.99):0.000} ms, {bytes:0.#} managed bytes per frame (target <= 0.5 ms, 0 bytes)");
        var parts = new List<string>();
        for (int k = 0; k < stages.Length; k++)
        {
            if (stages[k] >= 0.005) parts.Add($"{FrameLoop.StageNames[k]} {stages[k]:0.000}");
        }

        Console.WriteLine($"  mean ms by stage: {string.Join(", ", parts)}");

        // The aim ray's own share: its frame step (two traces and the drawing) and its outlining sweep.
        ReflectiveRay ray = SceneObject.Find("Level " + level.Name)!.GetComponentInChildren<ReflectiveRay>()!;
        double traceAndDraw = BenchClock.NanosecondsPer(2000, () => ray.DrawReflectionPointsTest(ray.GetReflectionPoints(true))) / 1e6;
        double outline = BenchClock.NanosecondsPer(2000, () => ray.HighlightDestructable(ray.CurrentRays!)) / 1e6;
        Console.WriteLine($"  aim ray: trace and draw {traceAndDraw:0.000} ms, outline sweep {outline:0.000} ms");
    }

    private static void Flight(LevelFile level)
    {
        // One untimed play first, so every code path of a flight has been compiled.
        PlayTimed(level, level.Solution!, out _);
        List<double> times = PlayTimed(level, level.Solution!, out LevelOutcome outcome);
        Console.WriteLine($"game flight with cuts (\"{level.Name}\", {outcome.Result}, {times.Count} frames): median {BenchClock.Median(times):0.000} ms, p99 {BenchClock.Percentile(times, 0.99):0.000} ms, worst {times.Max():0.000} ms (target p99 <= 4 ms)");
    }

    private static void ThreeCutsAtOnce()
    {
        LevelFile level = BenchLevels.ThreeAtOnce();
        PlayTimed(level, level.Solution!, out _);
        List<double> times = PlayTimed(level, level.Solution!, out LevelOutcome outcome);
        Console.WriteLine($"game worst frame, three cuts in one step ({outcome.Result}): {times.Max():0.000} ms (target <= 8.3 ms)");

        // What one cut costs by itself (the enemy's bake, slice and new bodies), outside any frame.
        var cutTimes = new List<double>();
        for (int round = 0; round < 5; round++)
        {
            using var run = new HeadlessRunner();
            LevelController cutLevel = LevelBuilder.Instantiate(level);
            run.RunFrames(3);
            EnemyController enemy = cutLevel.Enemies[1];
            long start = Stopwatch.GetTimestamp();
            enemy.destructable!.CutObject(enemy.Transform.Position + new Vector3(0f, 1f, 0f), Vector3.UnitY);
            cutTimes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        Console.WriteLine($"  one enemy cut on its own: median {BenchClock.Median(cutTimes):0.000} ms");
    }

    private static List<double> PlayTimed(LevelFile file, AimTurn aim, out LevelOutcome outcome)
    {
        var times = new List<double>();
        using var run = new HeadlessRunner();
        run.FrameDelta = LevelPlayback.FrameDelta;
        LevelController level = LevelBuilder.Instantiate(file);
        run.Frame();
        var centre = new Vector2(540f, 960f);
        run.PointerPress(centre);
        run.Frame();
        run.PointerMove(centre + LevelPlayback.DragFor(aim, level.Player!.sensitivity));
        run.Frame();
        run.PointerRelease();
        for (int i = 0; i < LevelPlayback.DefaultMaxFrames && !level.Completed; i++)
        {
            long start = Stopwatch.GetTimestamp();
            run.Frame();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        outcome = new LevelOutcome(level.Completed ? (level.IsVictory() ? LevelResult.Won : LevelResult.Lost) : LevelResult.Undecided, times.Count, level.EnemiesLeft, 0);
        return times;
    }

    private static LevelFile Read(string name) =>
        LevelFileReader.ReadFile(Path.Combine(LevelCatalogue.DefaultFolder, name), out string? error) ?? throw new InvalidOperationException(error);
}
