/*
 * Covers three ways of tying objects together or to their surroundings: joints between rigid
 * bodies, the parent constraint that drives a transform from weighted sources, and the sphere
 * queries soft bodies use to find nearby colliders. Joint tests hang one link from a kinematic
 * one, disturb it and check what the joint still holds after some frames. Constraint tests move
 * the sources and run a frame, while the queries are made directly, with no frame run.
 */
using System.Numerics;
using Engine.Physics;
using Engine.SoftBodies;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

public sealed class JointAndConstraintTests : IDisposable
{
    private readonly HeadlessRunner run = new() { FrameDelta = 0.02f };

    public void Dispose() => run.Dispose();

    private static RigidBody Link(string name, Vector3 position, bool kinematic = false)
    {
        // The links are 1 unit tall, so with centres at y = 5 and y = 4 their ends meet at 4.5,
        // where the anchor (0, 0.5, 0) of the lower one lies.
        var box = Box(name, position, new Vector3(0.4f, 1f, 0.4f));
        return Body(box, kinematic);
    }

    [Fact]
    public void BallSocket_KeepsTheAnchorTogether_AndTheConeLimitsTheSwing()
    {
        var top = Link("top", new Vector3(0, 5, 0), kinematic: true);
        var hanging = Link("hanging", new Vector3(0, 4, 0));
        // The joint is filled in before it is added, so it is attached with its body, anchor and
        // limits already set.
        var socket = new BallSocketJoint { connectedBody = top, anchor = new Vector3(0, 0.5f, 0), axis = Vector3.UnitY, coneAngle = 30f, limitTwist = false };
        hanging.SceneObject.AddComponent(socket);
        // At 20 rad/s the link would swing far past 30 degrees if the cone did not stop it.
        hanging.AngularVelocity = new Vector3(0, 0, 20);

        run.RunFrames(100);

        AssertNear(new Vector3(0, 4.5f, 0), hanging.Transform.TransformPoint(new Vector3(0, 0.5f, 0)), 0.05f);
        // Rounding can push the dot product slightly above 1, for which Acos returns NaN, hence
        // the clamp. The bound of 35 below leaves 5 degrees for the limit to give.
        float swing = MathF.Acos(Math.Clamp(Vector3.Dot(hanging.Transform.Up, Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI;
        Assert.InRange(swing, 0f, 35f);
    }

    [Fact]
    public void Hinge_TurnsOnlyAboutItsAxis_WithinItsLimits()
    {
        var top = Link("top", new Vector3(0, 5, 0), kinematic: true);
        var door = Link("door", new Vector3(0, 4, 0));
        var hinge = new HingeJoint { connectedBody = top, anchor = new Vector3(0, 0.5f, 0), axis = Vector3.UnitX, minAngle = -45f, maxAngle = 45f };
        door.SceneObject.AddComponent(hinge);
        // Only the X part of this spin is allowed by the hinge. The Y and Z parts must be
        // absorbed, or the door's Right axis would leave world X.
        door.AngularVelocity = new Vector3(30, 10, 10);

        run.RunFrames(100);

        var euler = Rotations.ToEuler(door.Transform.Rotation);
        Assert.True(MathF.Abs(Vector3.Dot(door.Transform.Right, Vector3.UnitX)) > 0.99f, $"right {door.Transform.Right}");
        // Moves the angle into the range from -180 to 180, so a swing of -30 reported as 330 is
        // measured as 30: 330 + 180 wraps to 150, less 180 is -30.
        float angle = Rotations.Wrap360(euler.X + 180f) - 180f;
        Assert.InRange(MathF.Abs(angle), 0f, 50f);
    }

    [Fact]
    public void JointedBodies_DoNotCollide_AndTheJointReturnsWithItsBodies()
    {
        // Two overlapping boxes would push apart if they collided.
        var a = Link("a", new Vector3(0, 5, 0), kinematic: true);
        var b = Link("b", new Vector3(0, 5.2f, 0));
        // Without gravity, the push of a collision is what could move the body in this first part.
        b.UseGravity = false;
        b.SceneObject.AddComponent(new BallSocketJoint { connectedBody = a, coneAngle = 0f, limitTwist = false });
        run.RunFrames(20);
        AssertNear(new Vector3(0, 5.2f, 0), b.Transform.Position, 0.02f);

        b.SceneObject.SetActive(false);
        b.SceneObject.SetActive(true);
        // Gravity now puts the restored joint to work: over 20 frames a free body would drop about
        // 0.8, far beyond the tolerance.
        b.UseGravity = true;
        run.RunFrames(20);
        AssertNear(new Vector3(0, 5.2f, 0), b.Transform.Position, 0.05f);
    }

    [Fact]
    public void ParentConstraint_FollowsTheWeightedSources_WithOffsets_AndStopsWhenOff()
    {
        var s1 = new SceneObject("s1");
        s1.Transform.Position = new Vector3(0, 0, 0);
        var s2 = new SceneObject("s2");
        s2.Transform.Position = new Vector3(4, 0, 0);
        s2.Transform.Rotation = Rotations.Euler(0, 90, 0);
        var follower = new SceneObject("follower");
        var c = follower.AddComponent<ParentConstraint>();
        c.AddSource(new ConstraintSource(s1.Transform, 1f));
        c.AddSource(new ConstraintSource(s2.Transform, 3f));

        // Weights 1 and 3 are normalized by their sum: x = (0 × 1 + 4 × 3) / 4 = 3, and the turn
        // is three quarters of 90, or 67.5 degrees.
        run.Frame();
        AssertNear(new Vector3(3, 0, 0), follower.Transform.Position);
        Assert.True(Rotations.Angle(Rotations.Euler(0, 67.5f, 0), follower.Transform.Rotation) < 1f);

        // With one source left its weight no longer matters, and the follower sits at that source
        // plus the offset.
        c.RemoveSource(1);
        c.GetSource(0).TranslationOffset = new Vector3(0, 1, 0);
        s1.Transform.Position = new Vector3(1, 0, 0);
        run.Frame();
        AssertNear(new Vector3(1, 1, 0), follower.Transform.Position);

        // Switched off, the constraint leaves the follower at its last pose and does not return it
        // to an earlier one.
        c.ConstraintActive = false;
        s1.Transform.Position = new Vector3(9, 0, 0);
        run.Frame();
        AssertNear(new Vector3(1, 1, 0), follower.Transform.Position);
    }

    [Fact]
    public void ParentConstraint_CaptureOffsets_KeepsTheCurrentPose()
    {
        var source = new SceneObject("source");
        source.Transform.Rotation = Rotations.Euler(0, 90, 0);
        var follower = new SceneObject("follower");
        follower.Transform.Position = new Vector3(0, 0, 2);
        var c = follower.AddComponent<ParentConstraint>();
        c.AddSource(new ConstraintSource(source.Transform, 1f));
        // Records the follower's pose relative to the source as both stand now, so it has to come
        // after the source is added and before the source moves.
        c.CaptureOffsets();

        source.Transform.Position = new Vector3(5, 0, 0);
        source.Transform.Rotation = Quaternion.Identity;
        run.Frame();

        // (0, 0, 2) seen from a source turned 90° is (-2, 0, 0) in its frame; unturned it lies at -x.
        AssertNear(new Vector3(3, 0, 0), follower.Transform.Position);
    }

    [Fact]
    public void SoftBodyCollisions_ReportSurfacePointNormalAndDepth_NearestFirst()
    {
        Assert.NotNull(SoftBodyWorld.Collisions);
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        Box("wall", new Vector3(1.5f, 0.5f, 0), new Vector3(1, 3, 3));
        // A trigger must not be reported. It surrounds the centre of the second query below, where
        // the floor has to be the only contact.
        Box("ghost", new Vector3(0, 0.1f, 0), Vector3.One, trigger: true);
        Span<SoftBodyContact> contacts = stackalloc SoftBodyContact[4];

        int n = SoftBodyWorld.Collisions!.QuerySphere(new Vector3(0.8f, 0.1f, 0), 0.2f, 0, contacts);

        Assert.Equal(2, n);
        // Floor: centre 0.1 above, depth 0.1; wall face at x = 1: centre 0.2 away, depth 0.
        AssertNear(new Vector3(0.8f, 0, 0), contacts[0].Point, 1e-2f);
        AssertNear(Vector3.UnitY, contacts[0].Normal, 1e-2f);
        Assert.Equal(0.1f, contacts[0].Depth, 2);
        AssertNear(-Vector3.UnitX, contacts[1].Normal, 1e-2f);
        // Depth is the radius less the distance to the surface, so a sphere that just touches the
        // wall still counts, with depth 0.
        Assert.Equal(0f, contacts[1].Depth, 2);

        // The centre is 0.3 below the floor's top, so the depth is 0.3 + 0.1 = 0.4 and the normal
        // still points up, out of the floor.
        int inside = SoftBodyWorld.Collisions.QuerySphere(new Vector3(0, -0.3f, 0), 0.1f, 0, contacts);
        Assert.Equal(1, inside);
        AssertNear(Vector3.UnitY, contacts[0].Normal, 1e-2f);
        Assert.Equal(0.4f, contacts[0].Depth, 2);
    }

    [Fact]
    public void SoftBodyCollisions_HonourTheLayerMatrix()
    {
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), layer: 9);
        PhysicsSettings.IgnoreLayerCollision(9, 10);
        Span<SoftBodyContact> contacts = stackalloc SoftBodyContact[2];

        // The third argument is the layer the query acts for. The same sphere asked for layer 0
        // finds the floor, so the empty result comes from the ignored pair and not from the
        // distance.
        Assert.Equal(0, SoftBodyWorld.Collisions!.QuerySphere(new Vector3(0, 0.1f, 0), 0.2f, 10, contacts));
        Assert.Equal(1, SoftBodyWorld.Collisions.QuerySphere(new Vector3(0, 0.1f, 0), 0.2f, 0, contacts));
    }
}
