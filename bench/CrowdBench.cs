using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Bench;

/// <summary>
/// <c>crowd</c>: the aiming frame as the scene grows, with 1, 10, 50 and 200 standing gunmen in one arena
/// (target: linear growth, at most 1.5 ms median with 200). Beside it, from the same frames, the physics
/// stage and our world step (moved poses, forces, write-back, contacts around Jitter2's step) each over
/// Jitter2's own step (target: the world step at most 1.5x Jitter2's at every size).
/// </summary>
public static class CrowdBench
{
    private const int Warmup = 300;
    private const int Timed = 600;

    public static int Run(string[] args)
    {
        int[] sizes = [1, 10, 50, 200];
        // The first size again at the end: its first pass also paid for compiling everything.
        Measure(sizes[^1], report: false);
        foreach (int n in sizes) Measure(n, report: true);
        return 0;
    }

    private static void Measure(int enemies, bool report)
    {
        using var run = new HeadlessRunner();
        run.FrameDelta = LevelPlayback.FrameDelta;
        LevelController level = LevelBuilder.Instantiate(Crowd(enemies));
        var world = (PhysicsWorld)run.Host.Physics!;
        var centre = new Vector2(540f, 960f);
        run.PointerPress(centre);
        run.Frame();

        int frame = 0;
        void AimFrame()
        {
            float x = MathF.Sin(frame++ * 0.05f) * 200f;
            run.PointerMove(centre + new Vector2(x, 0f));
            run.Frame();
        }

        for (int i = 0; i < Warmup; i++) AimFrame();
        var times = new List<double>();
        var stages = new double[run.Host.LastStageTicks.Length];
        double physicsStage = 0;
        long stepTicks = world.StepTicks, jitterTicks = world.JitterStepTicks;
        int steps = world.StepCount;
        for (int i = 0; i < Timed; i++)
        {
            long start = Stopwatch.GetTimestamp();
            AimFrame();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            physicsStage += FrameLoop.SumTicks(run.Host.LastStageTicks, FrameStage.StepCallbacks, FrameStage.WorldStep);
            for (int k = 0; k < stages.Length; k++) stages[k] += run.Host.LastStageTicks[k];
        }

        if (!report) return;
        steps = world.StepCount - steps;
        double toMs = 1000.0 / Stopwatch.Frequency;
        double ours = (world.StepTicks - stepTicks) * toMs / steps;
        double jitter = (world.JitterStepTicks - jitterTicks) * toMs / steps;
        double stage = physicsStage * toMs / steps;
        Console.WriteLine($"crowd aiming, {enemies,3} enemies ({world.BodyCount} bodies in the world): median {BenchClock.Median(times):0.000} ms, " +
            $"p99 {BenchClock.Percentile(times, 0.99):0.000} ms; per step: physics stage {stage:0.000} ms, world step {ours:0.000} ms, " +
            $"Jitter2's step {jitter:0.000} ms; stage/Jitter2 {stage / jitter:0.00}x, world step/Jitter2 {ours / jitter:0.00}x");
        var parts = new List<string>();
        for (int k = 0; k < stages.Length; k++)
        {
            double ms = stages[k] * toMs / Timed;
            if (ms >= 0.005) parts.Add($"{FrameLoop.StageNames[k]} {ms:0.000}");
        }
        Console.WriteLine($"  mean ms per frame by stage: {string.Join(", ", parts)}");

        // Where the callbacks' share goes: every gunman's ground probe once, and the aim ray's own work.
        var feet = new List<Vector3>();
        foreach (var enemy in level.Enemies) feet.Add(enemy.Transform.Position);
        double probes = BenchClock.NanosecondsPer(50, () =>
        {
            foreach (var p in feet) PhysicsQuery.SphereCast(p + Vector3.UnitY * 0.3f, 0.2f, -Vector3.UnitY, out _, 0.2f);
        }) / 1e6;
        ReflectiveRay ray = level.Ray!;
        double trace = BenchClock.NanosecondsPer(200, () => ray.DrawReflectionPointsTest(ray.GetReflectionPoints(true))) / 1e6;
        double outline = BenchClock.NanosecondsPer(200, () => ray.HighlightDestructable(ray.CurrentRays!)) / 1e6;
        Console.WriteLine($"  {feet.Count} ground probes {probes:0.000} ms; aim ray trace and draw {trace:0.000} ms, outline sweep {outline:0.000} ms");
    }

    /// <summary>A 40 × 40 arena walled in, the hero at the near end, gunmen in rows of 20 at the far end.</summary>
    private static LevelFile Crowd(int enemies)
    {
        var objects = new List<LevelObjectEntry>
        {
            new() { Template = "hero", Position = new Vector3(0f, 0f, -18f) },
            new() { Template = "floor", Position = new Vector3(0f, -0.25f, 0f), Size = new Vector3(40f, 0.5f, 40f) },
            new() { Template = "wall", Position = new Vector3(-20.25f, 1.5f, 0f), Size = new Vector3(0.5f, 3f, 41f) },
            new() { Template = "wall", Position = new Vector3(20.25f, 1.5f, 0f), Size = new Vector3(0.5f, 3f, 41f) },
            new() { Template = "wall", Position = new Vector3(0f, 1.5f, 20.25f), Size = new Vector3(41f, 3f, 0.5f) },
            new() { Template = "wall", Position = new Vector3(0f, 1.5f, -20.25f), Size = new Vector3(41f, 3f, 0.5f) },
        };
        for (int i = 0; i < enemies; i++)
        {
            float x = -17.1f + (i % 20) * 1.8f;
            float z = 18f - (i / 20) * 1.8f;
            objects.Add(new() { Template = "enemy", Position = new Vector3(x, 0f, z), Rotation = new Vector3(0f, 180f, 0f) });
        }

        return new LevelFile
        {
            Source = $"crowd-{enemies}.json",
            Name = $"Crowd of {enemies}",
            Camera = new LevelCameraPose(new Vector3(0f, 40f, -30f), Vector3.Zero, 40f),
            Aim = new AimStart(new Vector3(0f, 1f, -18f), 0f, 0f, 30f),
            Objects = objects,
        };
    }
}
