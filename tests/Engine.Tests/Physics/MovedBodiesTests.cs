/*
 * Moves transforms, layers and kinematic targets between physics queries and frames, then checks
 * what a ray or overlap meets and how many poses were handed to the physics world. Tests that
 * count pushes build a scene, run a frame, read World.PosesPushed as a baseline and only then move
 * something, so poses taken in during the build are not counted. A move that a query's layer mask
 * cannot see may wait, and several tests check that it still reaches a later query or step at its
 * latest value.
 */
using System.Numerics;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

/// <summary>Before a query only what moved since the last one is pushed to the physics, and all of it is.</summary>
public sealed class MovedBodiesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a case starts with its own
    /// runner and Dispose ends it.
    /// </summary>
    private readonly HeadlessRunner run = new();

    public void Dispose() => run.Dispose();

    private PhysicsWorld World => (PhysicsWorld)run.Host.Physics!;

    [Theory]
    [InlineData(true, false)]    // a kinematic body
    [InlineData(false, false)]   // a dynamic body, teleported
    [InlineData(false, true)]    // a static collider
    public void BodyMovedBetweenTwoQueries_IsSeenByTheSecond_AndIsTheOnlyOnePushed(bool kinematic, bool isStatic)
    {
        var crowd = new List<Collider>();
        for (int i = 0; i < 50; i++)
        {
            var box = Box($"box {i}", new Vector3(i * 2f, 0, 20), Vector3.One);
            // The static case gets no body at all. Gravity is off so that the dynamic boxes stay
            // at y = 0, on the ray's line, until the test moves one.
            if (!isStatic) Body(box, kinematic).UseGravity = false;
            crowd.Add(box);
        }
        run.Frame();
        Assert.True(PhysicsQuery.Raycast(new Vector3(10, 0, 0), Vector3.UnitZ, out var before, 50f));
        Assert.Same(crowd[5], before.Collider);
        // Read after the first query, so that whatever this query still had to push belongs to the
        // baseline.
        int pushed = World.PosesPushed;

        // Box 7 leaves x = 14 for a place in front of box 5. Its near face is then at 10 - 0.5 =
        // 9.5, the distance expected below; a missed move would let box 5 answer at 19.5. No frame
        // runs in between, so the query itself has to bring the move in.
        crowd[7].Transform.Position = new Vector3(10, 0, 10);

        Assert.True(PhysicsQuery.Raycast(new Vector3(10, 0, 0), Vector3.UnitZ, out var after, 50f));
        Assert.Same(crowd[7], after.Collider);
        Assert.Equal(9.5f, after.Distance, 3);
        Assert.Equal(pushed + 1, World.PosesPushed);
    }

    [Fact]
    public void ChildMovedUnderABody_IsSeenByTheNextQuery()
    {
        var root = Box("root", new Vector3(0, 0, 20), Vector3.One);
        Body(root, kinematic: true);
        var part = new SceneObject("part");
        part.Transform.SetParent(root.Transform, false);
        part.AddComponent<BoxCollider>().Size = Vector3.One;
        run.Frame();

        // Puts the part at world (5, 0, 20). The root only spans x from -0.5 to 0.5, so a ray at x
        // = 5 can meet nothing but the moved part.
        part.Transform.LocalPosition = new Vector3(5, 0, 0);

        Assert.True(PhysicsQuery.Raycast(new Vector3(5, 0, 0), Vector3.UnitZ, out var hit, 50f));
        Assert.Equal("part", hit.Collider.SceneObject.Name);
        // The part has no body of its own: its collider must still answer with the root's body
        // after the move.
        Assert.Same(root.AttachedRigidBody, hit.Collider.AttachedRigidBody);
    }

    [Fact]
    public void NothingMoved_QueriesPushNothing()
    {
        for (int i = 0; i < 20; i++) Body(Box($"box {i}", new Vector3(i * 2f, 0, 20), Vector3.One), kinematic: true);
        run.Frame();
        int pushed = World.PosesPushed;

        // The hits do not matter here. The queries and the frame after them are the two ways a
        // pose could be pushed, and neither may add to the count.
        for (int i = 0; i < 10; i++) PhysicsQuery.Raycast(new Vector3(i, 0, 0), Vector3.UnitZ, out _, 50f);
        run.Frame();

        Assert.Equal(pushed, World.PosesPushed);
    }

    [Fact]
    public void KinematicBodyWithoutColliders_FollowsUnpushed_UntilItGainsACollider()
    {
        var bone = new SceneObject("bone");
        var body = bone.AddComponent<RigidBody>();
        body.IsKinematic = true;
        run.Frame();
        int pushed = World.PosesPushed;

        for (int i = 1; i <= 5; i++)
        {
            // Ends at z = 4 * 5 = 20, the position the body must report although nothing was
            // pushed on the way.
            bone.Transform.Position = new Vector3(0, 0, 4 * i);
            run.Frame();
        }

        Assert.Equal(pushed, World.PosesPushed);
        AssertNear(new Vector3(0, 0, 20), body.Position);
        // With a collider the body matters to queries, so it has to be in the physics at its
        // current pose: the sphere's near side is at 20 - 0.5 = 19.5, which is 9.5 from the ray's
        // start at z = 10.
        bone.AddComponent<SphereCollider>().Radius = 0.5f;
        Assert.True(PhysicsQuery.Raycast(new Vector3(0, 0, 10), Vector3.UnitZ, out var hit, 20f));
        Assert.Equal(9.5f, hit.Distance, 3);
    }

    [Fact]
    public void KinematicBodyJointedToADynamicOne_IsPushed_SoTheJointHoldsAtItsPose()
    {
        var anchor = new SceneObject("anchor");
        var anchorBody = anchor.AddComponent<RigidBody>();
        anchorBody.IsKinematic = true;
        var weight = Sphere("weight", new Vector3(0, -1, 0), 0.2f);
        Body(weight);
        // The joint's anchor is one unit above the weight's centre, which is (0, 0, 0), where the
        // kinematic body stands. The weight therefore hangs on an arm of length 1.
        weight.SceneObject.AddComponent(new BallSocketJoint { connectedBody = anchorBody, anchor = new Vector3(0, 1, 0), coneAngle = 0f, limitTwist = false });
        run.Frame();

        anchor.Transform.Position = new Vector3(5, 0, 0);
        run.RunFrames(120);

        // The limit is the arm of 1 plus 0.1 of slack. Had the anchor's move not been pushed, the
        // weight would still hang near the origin, about 5 away.
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), weight.Transform.Position) < 1.1f, $"the weight hangs at {weight.Transform.Position}");
    }

    [Fact]
    public void BodyOnALayerAQueryIgnores_MovedTwiceBetweenQueries_IsPushedOnce_AndSeenAtItsLatestPose()
    {
        var gun = Box("gun", new Vector3(0, 0, 20), Vector3.One, layer: Layers.IgnoreRaycast);
        Body(gun, kinematic: true);
        var wall = Box("wall", new Vector3(0, 0, 40), Vector3.One);
        run.Frame();
        int pushed = World.PosesPushed;

        // The gun now stands between the ray's start and the wall, yet the default mask leaves its
        // layer out, so the ray passes and the move stays unpushed.
        gun.Transform.Position = new Vector3(0, 0, 10);
        Assert.True(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out var past, 50f));
        Assert.Same(wall, past.Collider);
        gun.Transform.Position = new Vector3(0, 0, 30);
        Assert.True(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out past, 50f));
        Assert.Same(wall, past.Collider);
        Assert.Equal(pushed, World.PosesPushed);

        // This mask includes the gun's layer, so the waiting move has to go in first. Only the
        // last pose counts: 30 - 0.5 = 29.5, and two moves cost one push.
        Assert.True(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 50f, LayerMask.Everything));
        Assert.Same(gun, hit.Collider);
        Assert.Equal(29.5f, hit.Distance, 3);
        Assert.Equal(pushed + 1, World.PosesPushed);
        // The push made for the query also serves the step, so the frame adds none.
        run.Frame();
        Assert.Equal(pushed + 1, World.PosesPushed);
    }

    [Fact]
    public void WaitingMove_ReachesTheStep()
    {
        var gun = Box("gun", new Vector3(0, 0, 20), Vector3.One, layer: Layers.IgnoreRaycast);
        Body(gun, kinematic: true);
        var crate = Sphere("crate", new Vector3(0, 2, 10), 0.4f);
        Body(crate);
        run.Frame();

        // The gun moves under the falling crate; a query that cannot see it leaves the move waiting.
        gun.Transform.Position = new Vector3(0, 0, 10);
        PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 50f);
        run.RunFrames(60);

        // The gun's top is at 0.5 and the crate's radius is 0.4, so it should rest near 0.9. Below
        // 0.6 the step missed the gun's move; above 1.2 the crate never came down.
        Assert.True(crate.Transform.Position.Y > 0.6f, $"the crate fell through the gun to {crate.Transform.Position}");
        Assert.True(crate.Transform.Position.Y < 1.2f, $"the crate hangs at {crate.Transform.Position}");
    }

    [Fact]
    public void WaitingBody_MovedOntoALayerAQuerySees_IsSeenAtItsLatestPose()
    {
        var gun = Box("gun", new Vector3(0, 0, 20), Vector3.One, layer: Layers.IgnoreRaycast);
        Body(gun, kinematic: true);
        run.Frame();

        gun.Transform.Position = new Vector3(0, 0, 10);
        // Nothing else is in the scene, so the miss shows that the gun is filtered out, and its
        // move is left waiting.
        Assert.False(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 50f));
        // Only the layer changes here, but the collider becomes visible to the next query, which
        // must then find it at z = 10 (distance 9.5) and not at its former z = 20 (19.5).
        gun.SceneObject.Layer = 0;

        Assert.True(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 50f));
        Assert.Equal(9.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, 10), gun.Bounds.Center);
    }

    [Fact]
    public void KinematicMove_AfterAWaitingTurn_KeepsTheTurn()
    {
        var gun = Box("gun", new Vector3(0, 0, 20), Vector3.One, layer: Layers.IgnoreRaycast);
        var body = Body(gun, kinematic: true);
        run.Frame();

        var turn = Rotations.AngleAxis(40f, Vector3.UnitY);
        gun.Transform.Rotation = turn;
        PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 50f);
        // Sets a target for the position alone. The turn is still waiting at this point, and a
        // step that started from the old native rotation would write that back over it.
        body.MovePosition(new Vector3(1, 0, 20));
        // The frame lasts one physics step, so that the move is carried out within it.
        run.Frame(Time.PhysicsStepInterval);

        AssertNear(new Vector3(1, 0, 20), gun.Transform.Position);
        Assert.True(Rotations.Angle(turn, gun.Transform.Rotation) < 0.01f, $"turned back to {gun.Transform.Rotation}");
    }
    // A nudge smaller than the room the tree leaves around a shape, and a jump far beyond it: either way a
    // ray and an overlap meet the shape exactly where it now is (past the old edge they hit, past the new
    // they miss), before the step and after it.
    [Theory]
    [InlineData(0.05f, 0.53f, true)]
    [InlineData(0.05f, -0.48f, false)]
    [InlineData(3f, 3.4f, true)]
    [InlineData(3f, 0f, false)]
    public void KinematicBodyNudgedOrMovedFar_IsMetWhereItNowIs(float moveX, float probeX, bool meets)
    {
        // The posts fill the tree at x = -10 and beyond, well away from the probes.
        for (int i = 0; i < 20; i++) Box($"post {i}", new Vector3(-10f - i * 2f, 0, 20), Vector3.One);
        var box = Box("box", new Vector3(0, 0, 20), Vector3.One);
        Body(box, kinematic: true);
        run.Frame();
        var found = new List<Collider>();

        // Moved by 0.05 the box spans x from -0.45 to 0.55: 0.53 lies inside it but outside the
        // old edge at 0.5, and -0.48 the other way round. Moved by 3 it spans 2.5 to 3.5.
        box.Transform.Position = new Vector3(moveX, 0, 20);

        for (int pass = 0; pass < 2; pass++)
        {
            Assert.Equal(meets, PhysicsQuery.OverlapSphere(new Vector3(probeX, 0, 20), 0.01f, found) == 1);
            Assert.Equal(meets, PhysicsQuery.Raycast(new Vector3(probeX, 0, 0), Vector3.UnitZ, out var hit, 50f));
            if (meets) Assert.Equal(19.5f, hit.Distance, 3);
            run.Frame();
        }
    }

    [Fact]
    public void KinematicLiftMovedByItsTransformInSmallSteps_CarriesACrateUp()
    {
        var lift = Box("lift", new Vector3(0, 0, 0), new Vector3(4, 0.5f, 4));
        Body(lift, kinematic: true);
        var crate = Box("crate", new Vector3(0, 0.75f, 0), Vector3.One);
        Body(crate);
        run.RunFrames(90);
        // Measured instead of taken as 0.75, because a settled contact need not lie exactly at the
        // computed height.
        float resting = crate.Transform.Position.Y;

        for (int i = 1; i <= 120; i++)
        {
            // The lift gets no velocity from the test, only a new position each frame: 120 steps
            // of 0.01 add up to the 1.2 expected below.
            lift.Transform.Position = new Vector3(0, i * 0.01f, 0);
            run.Frame();
        }
        run.RunFrames(30);

        Assert.True(MathF.Abs(crate.Transform.Position.Y - (resting + 1.2f)) < 0.05f, $"the crate rests at {crate.Transform.Position.Y}, the lift at 1.2");
    }
}
