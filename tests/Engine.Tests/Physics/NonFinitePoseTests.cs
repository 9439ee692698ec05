/*
 * Feeds NaN, infinite or enormous values into transforms, impulses and the native body, and checks
 * that the damage stays with the object concerned. The usual scene has a floor, a healthy "faller"
 * that must still land on it, and a "victim" that is spoiled only after it has joined the world in
 * good order. A memory sink attached for each test counts the log entries, so one warning over
 * many frames also proves that it is not repeated. The last test makes the world step itself
 * throw, through a wrapped pair filter.
 */
using System.Numerics;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

/// <summary>
/// A pose Jitter2 cannot work with (not finite, or far beyond any arena) must never reach it: the body
/// leaves the world with one warning naming its object, every frame still ends and the other bodies go on.
/// </summary>
public sealed class NonFinitePoseTests : IDisposable
{
    private readonly HeadlessRunner run = new();
    private readonly MemoryLogSink log = new();

    public NonFinitePoseTests()
    {
        // With this delta 120 frames make 2.4 seconds, enough for the faller to drop from y = 4
        // and settle.
        run.FrameDelta = 0.02f;
        Log.AddSink(log);
    }

    public void Dispose()
    {
        // Log is shared static state: a sink left behind would go on receiving the entries of
        // later tests.
        Log.RemoveSink(log);
        run.Dispose();
    }

    public enum Pose { Position, Rotation, Scale, ChildScale }

    /// <summary>
    /// Each row holds the part to spoil, the value and whether the victim is kinematic. 1e20 is a
    /// finite float, so these rows need a range check and not just a test for NaN or infinity.
    /// </summary>
    public static TheoryData<Pose, float, bool> BadPoses => new()
    {
        { Pose.Position, float.NaN, false },
        { Pose.Position, float.PositiveInfinity, false },
        { Pose.Position, 1e20f, false },
        { Pose.Position, 1e20f, true },
        { Pose.Position, float.NaN, true },
        { Pose.Rotation, float.NaN, false },
        { Pose.Rotation, float.NaN, true },
        { Pose.Scale, float.NaN, false },
        { Pose.Scale, float.PositiveInfinity, false },
        { Pose.Scale, 1e20f, false },
        { Pose.Scale, float.NaN, true },
        { Pose.ChildScale, float.NaN, false },
        { Pose.ChildScale, 1e20f, false },
    };

    [Theory]
    [MemberData(nameof(BadPoses))]
    public void BadPose_BodyLeavesTheWorldWithOneWarning_OthersGoOn(Pose pose, float value, bool kinematic)
    {
        var floor = Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var faller = Body(Sphere("faller", new Vector3(3, 4, 0), 0.5f));
        var victimCollider = Sphere("victim", new Vector3(-3, 2, 0), 0.5f);
        var victim = Body(victimCollider, kinematic);
        var child = new SceneObject("victim-part");
        child.Transform.SetParent(victim.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        child.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        // Lets the victim and its part enter the world with good poses, so that the case is about
        // leaving it.
        run.RunFrames(5);

        var t = victim.Transform;
        switch (pose)
        {
            case Pose.Position: t.Position = new Vector3(value, 2, 0); break;
            // One NaN component is enough to spoil the quaternion.
            case Pose.Rotation: t.Rotation = new Quaternion(value, 0, 0, 1); break;
            case Pose.Scale: t.LocalScale = new Vector3(value, 1, 1); break;
            case Pose.ChildScale: child.Transform.LocalScale = new Vector3(value, 1, 1); break;
        }
        run.RunFrames(120);

        Assert.Equal(0, run.Host.CallbackErrors);
        Assert.Equal(1, log.Count(LogLevel.Warning));
        // The warning names the object whose pose is bad: for a bad child scale that is the part
        // and not the body's object.
        Assert.True(log.Contains(pose == Pose.ChildScale ? "'victim-part'" : "'victim'", LogLevel.Warning), string.Join("\n", log.Entries));
        Assert.Equal(0, log.Count(LogLevel.Error));
        // A sphere of radius 0.5 on a floor whose top is at 0 rests at 0.5.
        Assert.InRange(faller.Transform.Position.Y, 0.4f, 0.6f);
        // Only the part with the bad pose leaves: a body with a bad child keeps its other colliders.
        Assert.True(PhysicsQuery.Raycast(new Vector3(-3, 10, 0), -Vector3.UnitY, out var hit, 20f));
        // The part was mounted above the sphere's top (0.6 - 0.15 = 0.45 up to 0.75, the sphere up
        // to 0.5), so a ray from above that meets the sphere also shows that the part is gone. In
        // the other cases it must reach the floor.
        Assert.Same(pose == Pose.ChildScale ? victimCollider : floor, hit.Collider);
    }

    [Fact]
    public void BadPose_MovedBack_BodyRejoinsWithItsColliders()
    {
        var victim = Body(Sphere("victim", new Vector3(0, 5, 0), 0.5f), kinematic: true);
        run.Frame();
        victim.Transform.Position = new Vector3(float.NaN, 0, 0);
        run.Frame();
        Assert.False(PhysicsQuery.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, 20f));

        // A usable pose is all it takes to come back: no component is added or enabled again.
        victim.Transform.Position = new Vector3(0, 5, 0);
        run.Frame();

        Assert.True(PhysicsQuery.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Same(victim.SceneObject, hit.Collider.SceneObject);
        Assert.Same(victim, hit.Collider.AttachedRigidBody);
    }

    [Theory]
    [InlineData(1e30f)]
    [InlineData(3e38f)]
    public void HugeImpulse_FramesEnd_BodyLeaves_OthersGoOn(float impulse)
    {
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var faller = Body(Sphere("faller", new Vector3(3, 4, 0), 0.5f));
        var victim = Body(Sphere("victim", new Vector3(-3, 2, 0), 0.5f));
        run.Frame();

        // The mass is 1, so the impulse becomes the velocity. Both values are finite, but the
        // square of 1e30 already exceeds the largest float (about 3.4e38), so the trouble arises
        // in later arithmetic.
        victim.AddForce(new Vector3(impulse, impulse, 0), ForceMode.Impulse);
        run.RunFrames(120);

        Assert.InRange(faller.Transform.Position.Y, 0.4f, 0.6f);
        Assert.True(JitterFinite(victim.Transform.Position), $"victim at {victim.Transform.Position}");
        // Either level will do, but there may be just one entry in all.
        Assert.Equal(1, log.Count(LogLevel.Warning) + log.Count(LogLevel.Error));
        Assert.True(log.Contains("'victim'"), string.Join("\n", log.Entries));
    }

    [Fact]
    public void BodyThatFollowedUnseen_TurnedDynamicAtABadPose_LeavesTheWorldWithOneWarning()
    {
        var bone = new SceneObject("bone");
        var body = bone.AddComponent<RigidBody>();
        body.IsKinematic = true;
        run.Frame();
        // The body has no collider and is kinematic, so it only follows its transform; the bad
        // pose has to be caught at the latest when it turns dynamic below.
        bone.Transform.Position = new Vector3(float.NaN, 1, 0);
        run.Frame();

        body.IsKinematic = false;
        run.RunFrames(10);

        // No native body means that it is out of the physics world.
        Assert.Null(body.Native);
        Assert.Equal(1, log.Count(LogLevel.Warning));
        Assert.True(log.Contains("'bone'", LogLevel.Warning), string.Join("\n", log.Entries));
        Assert.Equal(0, run.Host.CallbackErrors);
    }

    [Fact]
    public void PoseSlippedIntoTheNativeBody_BodyLeavesWithOneWarning()
    {
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var faller = Body(Sphere("faller", new Vector3(3, 4, 0), 0.5f));
        var victim = Body(Sphere("victim", new Vector3(-3, 2, 0), 0.5f));
        run.Frame();

        // Goes around the transform, so no check on incoming poses can see it. The NaN has to be
        // noticed on the way back, before it is written to the transform.
        victim.Native!.Position = new Jitter2.LinearMath.JVector(float.NaN, 0, 0);
        run.RunFrames(120);

        Assert.Null(victim.Native);
        Assert.True(JitterFinite(victim.Transform.Position), $"victim at {victim.Transform.Position}");
        Assert.Equal(1, log.Count(LogLevel.Warning));
        Assert.True(log.Contains("'victim'", LogLevel.Warning), string.Join("\n", log.Entries));
        Assert.InRange(faller.Transform.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void ExceptionInsideTheWorldStep_IsCaughtCountedAndLoggedOnce_TheFrameEnds()
    {
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var faller = Body(Sphere("faller", new Vector3(3, 4, 0), 0.5f));
        var world = (PhysicsWorld)run.Host.Physics!;
        var filter = world.Native.BroadPhaseFilter!;
        // Installed before the first frame and wrapped around the real filter, so collisions work
        // as usual after the single failure.
        world.Native.BroadPhaseFilter = new FailOnce(filter);

        run.RunFrames(120);

        Assert.Equal(1, run.Host.CallbackErrors);
        Assert.Equal(1, log.Count(LogLevel.Error));
        Assert.True(log.Contains("ArithmeticException", LogLevel.Error), string.Join("\n", log.Entries));
        // The landing shows that the world still steps properly after the exception.
        Assert.InRange(faller.Transform.Position.Y, 0.4f, 0.6f);
    }

    /// <summary>A pair filter that fails the first time Jitter2 asks it, as Jitter2 itself does on a NaN.</summary>
    private sealed class FailOnce(Jitter2.Collision.IBroadPhaseFilter inner) : Jitter2.Collision.IBroadPhaseFilter
    {
        private bool failed;

        public bool Filter(Jitter2.Collision.IDynamicTreeProxy a, Jitter2.Collision.IDynamicTreeProxy b)
        {
            if (failed) return inner.Filter(a, b);
            // Set before the throw, so that later calls go to the inner filter; otherwise each
            // call would fail.
            failed = true;
            throw new ArithmeticException("Function does not accept floating point Not-a-Number values.");
        }
    }

    /// <summary>
    /// Tests finiteness only: a huge but finite position such as 1e20 passes.
    /// </summary>
    private static bool JitterFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
