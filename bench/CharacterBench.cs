/*
 * Times headless character scenes and prints one line per scene. Run builds a fresh HeadlessRunner
 * for each crowd size and another for the ragdolls, fills it through Spawn, and lets it settle
 * before any clock starts. Skinning happens only when DrawMesh is read, so the frame and stage
 * figures exclude it, and Run reads the property itself to time it. StageMicroseconds takes its
 * figure from the host's own stage clocks. The order of measurements matters: the first DrawMesh
 * read must come before the steady rounds, and the falling figure before the lying one.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// <c>characters</c>: the per-frame cost of animated characters headless — posing the bones (the
/// animation stage), skinning the body as the backend does when it draws (the first draw's one-off buffers apart), and twenty ragdolls falling
/// and lying on a floor — with the managed bytes allocated per frame.
/// </summary>
public static class CharacterBench
{
    public static int Run(string[] args)
    {
        // The first pass only warms the JIT up.
        foreach (int count in new[] { 10, 10, 40 })
        {
            using var run = new HeadlessRunner();
            var (_, renderers) = Spawn(count);
            run.RunFrames(120);

            double frame = BenchClock.NanosecondsPer(600, run.Frame);
            double frameBytes = BenchClock.BytesPer(600, run.Frame);
            double animation = StageMicroseconds(run, 300);
            // The first draw makes each renderer's posed mesh (its own arrays, once); steady frames reuse them.
            long beforeFirst = GC.GetAllocatedBytesForCurrentThread();
            // Reading DrawMesh is what triggers the skinning, so the discarded result is
            // deliberate. Divided by the count, the bytes give the one-off cost per character.
            foreach (var r in renderers) _ = r.DrawMesh;
            double firstBakeBytes = (GC.GetAllocatedBytesForCurrentThread() - beforeFirst) / (double)count;
            // Ten rounds of 30 frames; the least round is the cost with the least interference from the busy machine.
            double leastRound = double.MaxValue;
            // This spans the 10 x 30 = 300 frames below, hence the division by 300. It covers the
            // frames as well as the skinning.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int round = 0; round < 10; round++)
            {
                double skinTicks = 0;
                for (int f = 0; f < 30; f++)
                {
                    run.Frame();
                    long t = System.Diagnostics.Stopwatch.GetTimestamp();
                    foreach (var r in renderers) _ = r.DrawMesh;
                    // Only the DrawMesh reads lie between the two timestamps; the frame that moves
                    // the bones runs before the clock starts.
                    skinTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t;
                }
                // Ticks become microseconds, then an average per frame. At 10,000,000 ticks a
                // second, a round of 30,000 ticks is 3,000 us, or 100 us a frame; with 10
                // characters that prints as 10 us each.
                leastRound = Math.Min(leastRound, skinTicks * 1e6 / System.Diagnostics.Stopwatch.Frequency / 30.0);
            }
            double skinBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / 300.0;
            Console.WriteLine($"characters: {count,3} animated: frame {frame / 1000.0:F1} us ({frameBytes:F0} B/frame); " +
                $"late stages (animation) {animation:F1} us = {animation / count:F2} us per character; " +
                $"skinning for drawing {leastRound / count:F1} us per character, least of 10 rounds ({skinBytes:F0} B/frame with skinning; " +
                $"first draw {firstBakeBytes / 1024.0:F1} KiB per character, once)");
        }

        using (var run = new HeadlessRunner())
        {
            var floor = new SceneObject("Floor");
            // The box is 1 high and centred at -0.5, so its top lies at y = 0, the height at which
            // Spawn places the gunmen.
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
            const int ragdolls = 20;
            var (bodies, _) = Spawn(ragdolls);
            run.RunFrames(30);
            foreach (var set in bodies)
            {
                // The animator goes off before the ragdoll comes on, so the two do not both drive
                // the bones.
                set.animator.Enabled = false;
                set.animator.GetComponent<Korvane.DragdollController>()!.Enabled = true;
            }
            // These 60 frames must directly follow the switch to ragdolls, since they time the
            // fall itself. The 400 untimed frames after them let the bodies come to rest.
            double falling = BenchClock.NanosecondsPer(60, run.Frame);
            run.RunFrames(400);
            double lying = BenchClock.NanosecondsPer(300, run.Frame);
            double lyingBytes = BenchClock.BytesPer(300, run.Frame);
            Console.WriteLine($"ragdolls: {ragdolls} x 11 bodies: {falling / 1000.0:F0} us/frame while falling (first second), {lying / 1000.0:F0} us/frame lying still, {lyingBytes:F0} B/frame");
        }
        return 0;
    }

    /// <summary>
    /// Averages, over the given frames, the ticks the host recorded for the stages from UIPointer
    /// to Audio, in microseconds. LastStageTicks is read after each frame because it describes the
    /// latest one.
    /// </summary>
    private static double StageMicroseconds(HeadlessRunner run, int frames)
    {
        double total = 0;
        for (int i = 0; i < frames; i++)
        {
            run.Frame();
            total += FrameLoop.SumTicks(run.Host.LastStageTicks, FrameStage.UIPointer, FrameStage.Audio) * 1e6 / System.Diagnostics.Stopwatch.Frequency;
        }
        return total / frames;
    }

    /// <summary>
    /// Alternates heroes (even indices) and gunmen (odd) made from two templates. Returns the
    /// animators with their bodies, and the renderers, in the same order.
    /// </summary>
    private static (List<(AnimationController animator, RigidBody[] bodies)>, List<SkinnedMeshRenderer>) Spawn(int count)
    {
        var hero = SceneObject.CreateTemplate("Hero");
        HeroCharacter.Build(hero);
        var gunman = SceneObject.CreateTemplate("Gunman");
        GunmanCharacter.Build(gunman);
        var sets = new List<(AnimationController, RigidBody[])>();
        var renderers = new List<SkinnedMeshRenderer>();
        for (int i = 0; i < count; i++)
        {
            // Rows of eight, 2 units apart. Character 9 is a gunman at x = 2, y = 0, z = 2; heroes
            // start 0.6 up.
            var position = new Vector3(i % 8 * 2f, i % 2 == 0 ? 0.6f : 0f, i / 8 * 2f);
            var character = SceneObject.Instantiate(i % 2 == 0 ? hero : gunman, position, Rotations.AngleAxis(i * 37f, Vector3.UnitY));
            var animator = character.GetComponent<AnimationController>()!;
            if (i % 2 == 0) animator.SetBool(HumanoidAnimationGraphs.FlyingParameter, true);
            var body = character.GetComponentInChildren<SkinnedMeshRenderer>()!;
            var bodies = new RigidBody[HumanoidSkeleton.BoneCount];
            // Bodies follow bone order. The lookup expects a RigidBody on each of the first
            // BoneCount bones; the "!" checks nothing at run time.
            for (int b = 0; b < bodies.Length; b++) bodies[b] = body.Bones[b].SceneObject.GetComponent<RigidBody>()!;
            sets.Add((animator, bodies));
            renderers.Add(body);
        }
        return (sets, renderers);
    }
}
