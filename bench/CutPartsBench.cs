/*
 * Times an enemy cut step by step by performing it by hand, and beside it times the enemy's own
 * cut as one figure. Run calls Measure repeatedly to warm the code and prints the medians of the
 * last call alone. Measure sets up two enemies per pass: one is taken apart under the lap clock,
 * the other is cut whole. Laps share one running timestamp, so the order of statements decides
 * which step each cost falls to.
 */
using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.Slicing;
using Korvane;

namespace Bench;

/// <summary>
/// <c>cutparts</c>: where the time of one enemy cut goes. Repeats the steps of a cut one by one on fresh
/// enemies (after a warm-up long enough for the tiered JIT to promote them) and prints the median of each
/// step, then the whole cut through the enemy itself for comparison.
/// </summary>
public static class CutPartsBench
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// The position of a name is the step number passed to Lap and Part, so inserting one means
    /// renumbering those calls. The indented names, 10 to 13, break down "half set-up" (5) and are
    /// already contained in it.
    /// </summary>
    private static readonly string[] Steps =
        ["hide enemy", "bake", "copy object", "slice", "hull objects", "half set-up", "blood", "destroy copy", "runners", "whole cut",
         "  rigid body", "  hull points", "  collider", "  drag, push"];

    public static int Run(string[] args)
    {
        if (!ContentLibrary.TryGet(EnemyTemplate.TemplateName, out SceneObject template))
        {
            Console.Error.WriteLine("cutparts: no enemy template registered");
            return 1;
        }

        for (int round = 0; round < 6; round++)
        {
            Measure(template, 10);
        }

        // Promoted code is compiled on a background thread; the pause gives it time to finish
        // before the next calls, whose results would otherwise mix slow and fast code.
        Thread.Sleep(1500);
        Measure(template, 10);
        Thread.Sleep(1500);
        double[] medians = Measure(template, 40);
        for (int s = 0; s < Steps.Length; s++)
        {
            Console.WriteLine($"  {Steps[s],-14} {medians[s]:F3} ms");
        }

        return 0;
    }

    /// <summary>
    /// Returns one median per entry of Steps, in milliseconds. Steps 0 to 9 get one sample per pass
    /// and steps 10 to 13 get two, one for each half, so their medians are per half while step 5
    /// covers both halves.
    /// </summary>
    private static double[] Measure(SceneObject template, int count)
    {
        var times = new List<double>[Steps.Length];
        for (int s = 0; s < times.Length; s++) times[s] = new List<double>();
        // Looked up by name, so renaming the type or its public method still compiles but fails
        // here at run time.
        MethodInfo hullPoints = typeof(EnemyController).Assembly.GetType("CollisionHullPoints")!.GetMethod("Of")!;
        using var run = new HeadlessRunner { FrameDelta = Frame };
        var level = new SceneObject("Level");
        var floor = new SceneObject("Floor", level.Transform);
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 40f);
        // Pairs stand 3 units apart along x on a floor reaching x = 200: with a count of 40 the
        // last is at 117, and beyond 67 they would stand past its edge.
        for (int i = 0; i < count; i++)
        {
            var enemy = SceneObject.Instantiate(template, new Vector3(i * 3f, 0f, 0f), Quaternion.Identity, level.Transform)
                .GetComponent<EnemyController>()!;
            // The first enemy is hidden and sliced by hand, so the whole cut needs an untouched
            // one, 6 units away.
            var other = SceneObject.Instantiate(template, new Vector3(i * 3f, 0f, 6f), Quaternion.Identity, level.Transform)
                .GetComponent<EnemyController>()!;
            run.RunFrames(3);
            Vector3 position = enemy.Transform.Position + new Vector3(0f, 1.05f, 0f);
            Vector3 normal = Vector3.Normalize(new Vector3(0.25f, 1f, 0.1f));
            long t = Stopwatch.GetTimestamp();
            // Charges everything since the previous lap to the given step, then restarts the clock
            // from the same reading so no time falls between steps.
            void Lap(int step)
            {
                long now = Stopwatch.GetTimestamp();
                times[step].Add((now - t) * 1000.0 / Stopwatch.Frequency);
                t = now;
            }

            SkinnedMeshRenderer skinned = enemy.skinnedMesh!;
            var mesh = new Mesh { Name = enemy.SceneObject.Name };
            enemy.SceneObject.SetActive(false);
            Lap(0);
            skinned.BakeMesh(mesh);
            Lap(1);
            var copy = new SceneObject(enemy.SceneObject.Name);
            var copyRenderer = copy.AddComponent<MeshRenderer>();
            copyRenderer.SharedMaterials = skinned.SharedMaterials;
            copy.AddComponent<MeshFilter>().Mesh = mesh;
            Material[] own = copyRenderer.SharedMaterials;
            // One slot longer than the enemy's own materials, with the cut material last: two
            // materials give three slots, the cut one at index 2.
            var materials = new Material[own.Length + 1];
            Array.Copy(own, materials, own.Length);
            materials[own.Length] = enemy.cutMaterial!;
            copy.Transform.Position = skinned.Transform.Position;
            copy.Transform.Rotation = skinned.Transform.Rotation;
            // The slice takes its plane in the copy's local space, so the copy must have its
            // position and rotation before the world point and normal are converted.
            Vector3 localPoint = copy.Transform.InverseTransformPoint(position);
            Vector3 localNormal = copy.Transform.InverseTransformVector(normal);
            Lap(2);
            SlicedHull? hull = copy.Slice(localPoint, localNormal, TextureRegion.Full, enemy.cutMaterial);
            Lap(3);
            SceneObject lower = hull!.CreateLowerHull(copy);
            SceneObject upper = hull.CreateUpperHull(copy);
            Lap(4);
            foreach (SceneObject half in new[] { lower, upper })
            {
                half.Transform.SetParent(level.Transform, true);
                half.GetComponent<MeshRenderer>()!.SharedMaterials = materials;
                // Started after parenting and materials, so those two costs show only in step 5.
                long part = Stopwatch.GetTimestamp();
                void Part(int step)
                {
                    long now = Stopwatch.GetTimestamp();
                    times[step].Add((now - part) * 1000.0 / Stopwatch.Frequency);
                    part = now;
                }

                var body = half.AddComponent<RigidBody>();
                body.Mass = 10f;
                Part(10);
                var shape = (Mesh)hullPoints.Invoke(null, [half.GetComponent<MeshFilter>()!.Mesh!])!;
                Part(11);
                // The mesh is set before the collider is added, so the collider never joins the
                // half without a shape.
                half.AddComponent(new ConvexMeshCollider { Mesh = shape });
                Part(12);
                var drag = half.AddComponent<VelocityDrag>();
                drag.Drag = 200f;
                body.AddForce(normal * 1.2f, ForceMode.VelocityChange);
                Part(13);
            }

            Lap(5);
            ParticleEmitter blood = SceneObject.Instantiate(enemy.bloodFx!, position, Quaternion.Identity);
            SceneObject.Destroy(blood.SceneObject, 2f);
            Lap(6);
            SceneObject.Destroy(copy);
            Lap(7);
            CoroutineRunner.CreateCoroutineRunner(false);
            CoroutineRunner.CreateCoroutineRunner(false);
            Lap(8);
            Vector3 otherPoint = other.Transform.Position + new Vector3(0f, 1.05f, 0f);
            // Restarts the clock so that working out the cut point is not charged to the whole
            // cut.
            t = Stopwatch.GetTimestamp();
            other.destructable!.CutObject(otherPoint, normal);
            Lap(9);
            run.RunFrames(2);
        }

        var medians = new double[Steps.Length];
        for (int s = 0; s < Steps.Length; s++) medians[s] = BenchClock.Median(times[s]);
        return medians;
    }
}
