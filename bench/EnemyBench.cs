using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Bench;

/// <summary>
/// <c>cut</c>: the cost of slicing enemies, headless, after a warm-up.
/// 1. One cut end to end (bake the pose, slice, make the two hull objects with their bodies and convex
///    colliders, blood): milliseconds and managed bytes per cut, median over many fresh enemies.
/// 2. Three enemies cut inside the same physics step, as a hero flying through a group does: the frame of
///    the cuts, and the worst frame of the next three seconds, which includes the halves tumbling and the
///    soft-body conversions a second later. A 120 Hz frame leaves 8.3 ms.
/// </summary>
public static class EnemyBench
{
    private const float Frame = 1f / 60f;
    private const int Cuts = 40;

    public static int Run(string[] args)
    {
        if (!ContentLibrary.TryGet(EnemyTemplate.TemplateName, out SceneObject template))
        {
            Console.Error.WriteLine("cut: no enemy template registered");
            return 1;
        }

        // Cuts and conversions run a handful of times per round: a few rounds let the JIT finish optimising them.
        for (int round = 0; round < 4; round++)
        {
            SingleCuts(template, warmup: true);
            ThreeInOneStep(template, report: false);
        }

        // The tiered JIT promotes hot code only after a quiet spell; without one this would time the first tier.
        Thread.Sleep(1500);
        SingleCuts(template, warmup: true);
        Thread.Sleep(1500);

        var (ms, bytes) = SingleCuts(template, warmup: false);
        Console.WriteLine($"one cut end to end (bake, slice, hull objects, bodies, colliders, blood): median {ms:F3} ms, {bytes / 1024.0:F1} KiB managed");
        // Least of several rounds: other work on the machine only ever adds to a frame.
        var best = (Cut: double.MaxValue, Worst: double.MaxValue, Over: int.MaxValue, At: 0f, Soft: 0);
        for (int round = 0; round < 3; round++)
        {
            var r = ThreeInOneStep(template, report: true);
            best = (Math.Min(best.Cut, r.Cut), Math.Min(best.Worst, r.Worst), Math.Min(best.Over, r.Over), r.Worst < best.Worst ? r.At : best.At, r.Soft);
        }

        Console.WriteLine($"three cuts in one physics step, least of 3 rounds: the frame of the cuts {best.Cut:F2} ms (target <= 8.3 ms)");
        Console.WriteLine($"  then 3 s of tumbling halves and soft-body conversions: worst frame {best.Worst:F2} ms " +
            $"({best.At:F2} s after the cuts), {best.Over} frames over 8.3 ms; {best.Soft} soft halves at the end");
        return 0;
    }

    private static (double Ms, double Bytes) SingleCuts(SceneObject template, bool warmup)
    {
        var times = new List<double>();
        var allocations = new List<double>();
        using var run = new HeadlessRunner { FrameDelta = Frame };
        SceneObject level = Level();
        int count = warmup ? 10 : Cuts;
        for (int i = 0; i < count; i++)
        {
            var enemy = SceneObject.Instantiate(template, new Vector3(i * 3f, 0f, 0f), Quaternion.Identity, level.Transform)
                .GetComponent<EnemyController>()!;
            run.RunFrames(3);
            DestructableObject cuttable = enemy.destructable!;
            Vector3 point = enemy.Transform.Position + new Vector3(0f, 1.05f, 0f);
            Vector3 normal = Vector3.Normalize(new Vector3(0.25f, 1f, 0.1f));

            GC.Collect();
            long before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            cuttable.CutObject(point, normal);
            watch.Stop();
            allocations.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            times.Add(watch.Elapsed.TotalMilliseconds);
            if (!enemy.IsDead())
            {
                Console.Error.WriteLine("cut: an enemy survived its cut");
            }

            run.RunFrames(2);
        }

        return (BenchClock.Median(times), BenchClock.Median(allocations));
    }

    private static (double Cut, double Worst, int Over, float At, int Soft) ThreeInOneStep(SceneObject template, bool report)
    {
        using var run = new HeadlessRunner { FrameDelta = Frame };
        SceneObject level = Level();
        var enemies = new EnemyController[3];
        for (int i = 0; i < enemies.Length; i++)
        {
            enemies[i] = SceneObject.Instantiate(template, new Vector3(i * 1.2f, 0f, 0f), Rotations.AngleAxis(200f, Vector3.UnitY), level.Transform)
                .GetComponent<EnemyController>()!;
        }

        run.RunFrames(30);
        var cutter = new SceneObject("Cutter", level.Transform).AddComponent<CutInPhysicsStep>();
        cutter.targets = enemies;

        // The cuts happen in the first frame that runs a physics step.
        var watch = new Stopwatch();
        double cutFrame = 0;
        int over = 0;
        double worst = 0;
        int worstAt = 0;
        int frames = (int)(3f / Frame);
        for (int f = 0; f <= frames; f++)
        {
            bool cutting = !enemies[0].IsDead();
            watch.Restart();
            run.Frame(Frame);
            double ms = watch.Elapsed.TotalMilliseconds;
            if (cutting && enemies[0].IsDead())
            {
                cutFrame = ms;
                continue;
            }

            if (ms > 8.3)
            {
                over++;
            }

            if (ms > worst)
            {
                worst = ms;
                worstAt = f;
            }
        }

        int soft = level.GetComponentsInChildren<Engine.SoftBodies.SoftBody>().Length;
        if (report)
        {
            Console.WriteLine($"  round: cut frame {cutFrame:F2} ms, worst after {worst:F2} ms, {over} over 8.3 ms");
        }

        return (cutFrame, worst, over, worstAt * Frame, soft);
    }

    private static SceneObject Level()
    {
        var level = new SceneObject("Level");
        var floor = new SceneObject("Floor", level.Transform);
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 40f);
        return level;
    }

    /// <summary>Cuts its targets from its physics-step callback, once: all of them inside one step.</summary>
    private sealed class CutInPhysicsStep : Component
    {
        public EnemyController[] targets = [];
        private bool done;

        protected override void OnPhysicsStep()
        {
            if (done)
            {
                return;
            }

            done = true;
            foreach (EnemyController enemy in targets)
            {
                enemy.destructable!.CutObject(enemy.Transform.Position + new Vector3(0f, 1.1f, 0f), Vector3.Normalize(new Vector3(0.2f, 1f, 0f)));
            }
        }
    }
}
