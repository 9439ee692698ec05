using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Bench;

/// <summary>
/// <c>crowd</c>: the aiming frame as the scene grows, with 1, 10, 50 and 200 standing gunmen in one arena
/// (target: linear growth, at most 1.5 ms median with 200). Beside it, from the same frames, the physics
/// stage and our world step (moved poses, forces, write-back, contacts around Jitter2's step) each over
/// Jitter2's own step (target: at most 1.5x Jitter2's at every size). Each size is the quietest of three
/// rounds: other work on the machine only ever adds to a frame.
/// </summary>
public static class CrowdBench
{
    private const int Warmup = 300;
    private const int Timed = 600;
    private const int Rounds = 3;

    private sealed record Result(double Median, double P99, double Stage, double Step, double Jitter, int Bodies, string Stages, string Parts);

    public static int Run(string[] args)
    {
        int[] sizes = [1, 10, 50, 200];
        // An untimed pass first, so everything has been compiled.
        Round(sizes[^1]);
        foreach (int n in sizes)
        {
            Result best = Round(n);
            for (int round = 1; round < Rounds; round++)
            {
                Result r = Round(n);
                if (r.Median < best.Median) best = r;
            }

            Console.WriteLine($"crowd aiming, {n,3} enemies ({best.Bodies} bodies): median {best.Median:0.000} ms, p99 {best.P99:0.000} ms; " +
                $"per step: physics stage {best.Stage:0.000} ms, world step {best.Step:0.000} ms, Jitter2's step {best.Jitter:0.000} ms; " +
                $"stage/Jitter2 {best.Stage / best.Jitter:0.00}x, world step/Jitter2 {best.Step / best.Jitter:0.00}x");
            Console.WriteLine($"  mean ms per frame by stage: {best.Stages}");
            Console.WriteLine($"  {best.Parts}");
        }

        return 0;
    }

    private static Result Round(int enemies)
    {
        using var run = new HeadlessRunner();
        run.FrameDelta = LevelPlayback.FrameDelta;
        LevelController level = LevelBuilder.Instantiate(Crowd(enemies));
        var world = (PhysicsWorld)run.Host.Physics!;
        Action aimFrame = AimingDrag.Begin(run);

        for (int i = 0; i < Warmup; i++) aimFrame();
        var times = new List<double>();
        var stages = new long[run.Host.LastStageTicks.Length];
        long stepTicks = world.StepTicks, jitterTicks = world.JitterStepTicks;
        int steps = world.StepCount;
        long detectStart = world.DetectTicks;
        for (int i = 0; i < Timed; i++)
        {
            long start = Stopwatch.GetTimestamp();
            aimFrame();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            for (int k = 0; k < stages.Length; k++) stages[k] += run.Host.LastStageTicks[k];
        }

        // Taken before the probes below, which step and sync again: each ratio divides the same frames' ticks.
        steps = world.StepCount - steps;
        stepTicks = world.StepTicks - stepTicks;
        jitterTicks = world.JitterStepTicks - jitterTicks;
        long detectTicks = world.DetectTicks - detectStart;
        double toMs = 1000.0 / Stopwatch.Frequency;
        var parts = new List<string>();
        for (int k = 0; k < stages.Length; k++)
        {
            double ms = stages[k] * toMs / Timed;
            if (ms >= 0.005) parts.Add($"{FrameLoop.StageNames[k]} {ms:0.000}");
        }

        // Where the callbacks' share goes: every gunman's ground probe once, and the aim ray's outline sweep.
        var feet = new List<Vector3>();
        foreach (var enemy in level.Enemies) feet.Add(enemy.Transform.Position);
        double probes = BenchClock.NanosecondsPer(50, () =>
        {
            foreach (var p in feet) PhysicsQuery.SphereCast(p + Vector3.UnitY * 0.3f, 0.2f, -Vector3.UnitY, out _, 0.2f);
        }) / 1e6;
        // What one frame leaves for the next sync: the transforms it moved that hold bodies or colliders.
        var syncs = new List<double>();
        int queued = 0;
        for (int i = 0; i < 50; i++)
        {
            aimFrame();
            queued += run.Host.PhysicsMoved.Count + world.WaitingCount;
            long start = Stopwatch.GetTimestamp();
            world.SyncTransforms();
            syncs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        ReflectiveRay ray = level.Ray!;
        double outline = BenchClock.NanosecondsPer(200, () => ray.HighlightDestructable(ray.CurrentRays!)) / 1e6;

        return new Result(
            BenchClock.Median(times), BenchClock.Percentile(times, 0.99),
            FrameLoop.SumTicks(stages, FrameStage.StepCallbacks, FrameStage.WorldStep) * toMs / steps, stepTicks * toMs / steps, jitterTicks * toMs / steps,
            world.BodyCount, string.Join(", ", parts),
            $"our ordered contact finding inside Jitter2's step {detectTicks * toMs / steps:0.000} ms, {feet.Count} ground probes {probes:0.000} ms, aim ray outline sweep {outline:0.000} ms, " +
            $"sync after a frame {BenchClock.Median(syncs):0.000} ms ({queued / 50} moved transforms)");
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

        // Built in code rather than read: the level reader holds a file to 200 objects.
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
