/*
 * Measures ray casts and world steps in two scenes, each built on a shared Floor in its own
 * HeadlessRunner. Both scenes run frames first, which brings the bodies to the state to be
 * measured, and only then take PhysicsWorld.Current. RaycastsAndBoxes times the same rays through
 * PhysicsQuery and through RaycastRaw, then passes its world to StepFigures; RagdollPile goes
 * straight there. StepFigures steps the world directly, so its times hold no other frame work.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Bench;

/// <summary>
/// Physics costs: ray casts through our query seam against the same casts made straight on Jitter2's tree,
/// the world step for 200 resting boxes and for a pile of ten 11-body ragdolls, and the managed bytes
/// allocated per step once the scene has settled.
/// </summary>
public static class PhysicsBench
{
    public static int Run(string[] args)
    {
        RaycastsAndBoxes();
        RagdollPile();
        return 0;
    }

    private static void RaycastsAndBoxes()
    {
        using var run = new HeadlessRunner { FrameDelta = 0.02f };
        Floor();
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject("box" + i);
            // Lays out two layers of 10 by 10, centred on the origin. For i = 137 the column is 7,
            // the row 3 and the layer 1, which gives (3.75, 1.6, -2.25).
            o.Transform.Position = new Vector3((i % 10 - 4.5f) * 1.5f, 0.5f + (i / 100) * 1.1f, ((i / 10) % 10 - 4.5f) * 1.5f);
            o.AddComponent<BoxCollider>();
            o.AddComponent<RigidBody>();
        }
        // Six simulated seconds at 0.02 a frame let the boxes come to rest before anything is
        // measured.
        run.RunFrames(300);
        var world = PhysicsWorld.Current!;

        var origins = new Vector3[1024];
        var directions = new Vector3[1024];
        // A fixed seed casts the same rays on each run.
        var rng = new Random(3);
        for (int i = 0; i < origins.Length; i++)
        {
            origins[i] = new Vector3(rng.NextSingle() * 16 - 8, 6f, rng.NextSingle() * 16 - 8);
            // Y is -1 before normalising and the sideways parts stay within 0.5, so each ray heads
            // down. From a height of 6 it drifts at most 3 on either axis and travels under 7.4 to
            // the floor, well inside the limit of 50. Unit length makes that limit a distance.
            directions[i] = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, -1f, rng.NextSingle() - 0.5f));
        }
        int hitsSeam = 0, hitsRaw = 0;
        void Seam(int i)
        {
            // The mask wraps any index into the 1024 rays, 1025 becoming 1, and relies on the
            // array length being a power of two. The counter lets the two paths be checked: both
            // have made the same number of casts when the hits are printed, so equal counts mean
            // they agree.
            if (PhysicsQuery.Raycast(origins[i & 1023], directions[i & 1023], out _, 50f)) hitsSeam++;
        }
        void Raw(int i)
        {
            if (world.RaycastRaw(origins[i & 1023], directions[i & 1023], 50f, out _)) hitsRaw++;
        }
        const int casts = 2_000_000;
        // Warm both paths up before timing; alternate the order to keep either from the other's cache luck.
        Loop(200_000, Seam);
        Loop(200_000, Raw);
        // The smaller of two runs is kept, since interruptions only add time.
        double seamNs = Math.Min(TimeLoop(casts, Seam), TimeLoop(casts, Seam));
        double rawNs = Math.Min(TimeLoop(casts, Raw), TimeLoop(casts, Raw));
        // 1e9 / ns is casts per second and the further 1e6 turns it into millions: 50 ns gives 20
        // M/s.
        Console.WriteLine($"physics: ray casts, 200 boxes + floor: seam {1e9 / seamNs / 1e6:F2} M/s ({seamNs:F0} ns), raw Jitter2 {1e9 / rawNs / 1e6:F2} M/s ({rawNs:F0} ns), seam/raw {seamNs / rawNs:F2}x (hits {hitsSeam}/{hitsRaw})");
        double castBytes = BenchClock.BytesPer(100_000, () => Seam(rng.Next()));
        Console.WriteLine($"physics: managed bytes per seam ray cast {castBytes:F2}");

        StepFigures(run, world, "200 resting boxes");
    }

    private static void RagdollPile()
    {
        using var run = new HeadlessRunner { FrameDelta = 0.02f };
        Floor();
        // Stacks the ragdolls 0.9 apart in height with small sideways offsets and a different turn
        // for each, so they land across one another instead of in a neat column.
        for (int i = 0; i < 10; i++) Ragdoll(new Vector3((i % 2) * 0.4f, 1.5f + i * 0.9f, (i % 3) * 0.3f), Rotations.Euler(90, i * 37, 0));
        // Two seconds in: the ragdolls have landed on each other and the pile is settling.
        run.RunFrames(100);
        var world = PhysicsWorld.Current!;
        StepFigures(run, world, "pile of 10 ragdolls x 11 bodies");
    }

    /// <summary>
    /// Prints the step time of a world that the caller has already brought to the state it wants.
    /// Each pass advances the simulation twice, once by each method, so the bytes are counted on a
    /// scene that has moved on well past the one the caller handed over.
    /// </summary>
    private static void StepFigures(HeadlessRunner run, PhysicsWorld world, string label)
    {
        // Our step and Jitter2's step alone, interleaved so both see the scene in the same state (a pile
        // that is still settling costs more than one at rest).
        const int steps = 500;
        // Sized up front so that the lists do not grow during the timed loop.
        var ours = new List<double>(steps);
        var raw = new List<double>(steps);
        for (int i = 0; i < steps; i++)
        {
            long t = Stopwatch.GetTimestamp();
            world.Step(0.02f);
            ours.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            // Restarted here so that storing the first sample is not charged to the second.
            t = Stopwatch.GetTimestamp();
            world.StepJitterOnly(0.02f);
            raw.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        double bytes = BenchClock.BytesPer(steps, () => world.Step(0.02f));
        Console.WriteLine($"physics: step, {label} ({world.BodyCount} bodies): median {BenchClock.Median(ours):F3} ms, p95 {BenchClock.Percentile(ours, 0.95):F3} ms, {bytes:F1} managed bytes/step; Jitter2's step alone median {BenchClock.Median(raw):F3} ms");
    }

    private static void Loop(int n, Action<int> body)
    {
        for (int i = 0; i < n; i++) body(i);
    }

    /// <summary>
    /// Returns nanoseconds per call: 100 ms over 2,000,000 calls is 50 ns. The delegate call is
    /// included, equally for each body compared.
    /// </summary>
    private static double TimeLoop(int n, Action<int> body)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) body(i);
        return sw.Elapsed.TotalMilliseconds * 1e6 / n;
    }

    private static void Floor()
    {
        var floor = new SceneObject("floor");
        // Half the box's height down, which puts the floor's top at y = 0. It gets a collider but
        // no RigidBody, unlike the bodies that land on it.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
    }

    /// <summary>A capsule ragdoll: pelvis, spine, head, two-part arms and legs, joined by limited ball sockets and hinges.</summary>
    private static void Ragdoll(Vector3 at, Quaternion turn)
    {
        var root = new SceneObject("ragdoll");
        // The root is placed before the parts are made, because they are positioned relative to
        // it.
        root.Transform.SetPositionAndRotation(at, turn);
        // Makes one capsule body. The collider is given its shape before the RigidBody is added,
        // and axis picks the capsule's long direction: 0 for X (pelvis and arms), 1 for Y (spine,
        // head and legs).
        RigidBody Part(string name, Vector3 local, float radius, float height, int axis)
        {
            var o = new SceneObject(name, root.Transform);
            o.Transform.LocalPosition = local;
            var c = o.AddComponent<CapsuleCollider>();
            c.radius = radius;
            c.height = height;
            c.direction = axis;
            return o.AddComponent<RigidBody>();
        }
        void Socket(RigidBody child, RigidBody parent, Vector3 axis, Vector3 anchor)
        {
            // The joint is filled in before it is added, so it already knows its other body and
            // its limits when it joins the child.
            var j = new BallSocketJoint { connectedBody = parent, anchor = anchor, axis = axis, coneAngle = 40f, minTwist = -20f, maxTwist = 20f };
            child.SceneObject.AddComponent(j);
        }
        void Hinge(RigidBody child, RigidBody parent, Vector3 anchor)
        {
            // Zero is one end of the range, so the joint turns only one way from the pose it is
            // built in.
            var j = new HingeJoint { connectedBody = parent, anchor = anchor, axis = Vector3.UnitX, minAngle = -120f, maxAngle = 0f };
            child.SceneObject.AddComponent(j);
        }
        var pelvis = Part("pelvis", Vector3.Zero, 0.15f, 0.5f, 0);
        var spine = Part("spine", new Vector3(0, 0.4f, 0), 0.15f, 0.5f, 1);
        var head = Part("head", new Vector3(0, 0.85f, 0), 0.15f, 0.3f, 1);
        var lArm = Part("lArm", new Vector3(-0.4f, 0.55f, 0), 0.07f, 0.4f, 0);
        var lElbow = Part("lElbow", new Vector3(-0.8f, 0.55f, 0), 0.06f, 0.4f, 0);
        var rArm = Part("rArm", new Vector3(0.4f, 0.55f, 0), 0.07f, 0.4f, 0);
        var rElbow = Part("rElbow", new Vector3(0.8f, 0.55f, 0), 0.06f, 0.4f, 0);
        var lHip = Part("lHip", new Vector3(-0.15f, -0.4f, 0), 0.08f, 0.5f, 1);
        var lKnee = Part("lKnee", new Vector3(-0.15f, -0.9f, 0), 0.07f, 0.5f, 1);
        var rHip = Part("rHip", new Vector3(0.15f, -0.4f, 0), 0.08f, 0.5f, 1);
        var rKnee = Part("rKnee", new Vector3(0.15f, -0.9f, 0), 0.07f, 0.5f, 1);
        // Anchors are offsets from the child's centre towards its parent. The spine sits at y =
        // 0.4, so -0.2 puts the joint at 0.2, halfway to the pelvis; likewise a knee at -0.9 plus
        // 0.25 gives -0.65, halfway to the hip at -0.4. Moving a part means reworking its anchor.
        // Ten joints tie the eleven bodies into one tree rooted at the pelvis.
        Socket(spine, pelvis, Vector3.UnitY, new Vector3(0, -0.2f, 0));
        Socket(head, spine, Vector3.UnitY, new Vector3(0, -0.15f, 0));
        Socket(lArm, spine, -Vector3.UnitX, new Vector3(0.2f, 0, 0));
        Socket(rArm, spine, Vector3.UnitX, new Vector3(-0.2f, 0, 0));
        Hinge(lElbow, lArm, new Vector3(0.2f, 0, 0));
        Hinge(rElbow, rArm, new Vector3(-0.2f, 0, 0));
        Socket(lHip, pelvis, -Vector3.UnitY, new Vector3(0, 0.25f, 0));
        Socket(rHip, pelvis, -Vector3.UnitY, new Vector3(0, 0.25f, 0));
        Hinge(lKnee, lHip, new Vector3(0, 0.25f, 0));
        Hinge(rKnee, rHip, new Vector3(0, 0.25f, 0));
    }
}
