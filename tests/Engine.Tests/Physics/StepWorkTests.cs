/*
 * Checks how much work a physics step does, through World.BodiesInStep and the transforms'
 * Version, and that bodies which were passed by react in time once something changes. Changes come
 * in three ways: through properties, through direct writes to the lower-case fields, and through
 * transforms. The tests first let a body reach its idle state, then change one thing and watch the
 * next steps.
 */
using System.Numerics;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

/// <summary>A step works only on the bodies that have something to do; the rest are passed by until they do.</summary>
public sealed class StepWorkTests : IDisposable
{
    private readonly HeadlessRunner run = new();

    public void Dispose() => run.Dispose();

    private PhysicsWorld World => (PhysicsWorld)run.Host.Physics!;

    /// <summary>A chain of three jointed kinematic bones with their colliders off, as a living character's ragdoll.</summary>
    private static (SceneObject Root, RigidBody[] Bodies) Limb()
    {
        var root = new SceneObject("root");
        var bodies = new RigidBody[3];
        var parent = root.Transform;
        for (int i = 0; i < bodies.Length; i++)
        {
            var bone = new SceneObject($"bone {i}");
            bone.Transform.SetParent(parent, false);
            // The first bone sits at the root and each further one 0.5 below its parent.
            bone.Transform.LocalPosition = new Vector3(0, i == 0 ? 0 : -0.5f, 0);
            // The flag is set before the component is added, so the body is kinematic from the
            // start.
            bodies[i] = (RigidBody)bone.AddComponent(new RigidBody { isKinematic = true });
            bone.AddComponent(new SphereCollider { radius = 0.2f, Enabled = false });
            // Refers to the bone made in the previous round, so the chain has to be built from the
            // top down.
            if (i > 0) bone.AddComponent(new BallSocketJoint { connectedBody = bodies[i - 1], coneAngle = 60f });
            parent = bone.Transform;
        }
        return (root, bodies);
    }

    [Fact]
    public void FollowingKinematicBodies_GetNoStepWork_UntilTheyTurnDynamic_ThenStartAtTheirBonesPoses()
    {
        var (root, bodies) = Limb();
        var ball = Sphere("ball", new Vector3(5, 0, 0), 0.5f);
        Body(ball).UseGravity = false;
        for (int i = 1; i <= 10; i++)
        {
            root.Transform.Position = new Vector3(0, 2, 0.1f * i);
            root.Transform.Rotation = Rotations.AngleAxis(5f * i, Vector3.UnitZ);
            run.Frame();
        }
        // Only the free ball counts; the three bones move each frame but are not part of the step.
        Assert.Equal(1, World.BodiesInStep);

        foreach (var body in bodies)
        {
            body.IsKinematic = false;
            body.GetComponent<Collider>()!.Enabled = true;
        }
        foreach (var body in bodies)
        {
            // No frame has run since the switch, so the native pose must already match the bone. A
            // body starting from an outdated pose would make the limb jump.
            AssertNear(body.Transform.Position, body.Native!.Position.ToV(), 1e-5f);
            Assert.True(Quaternion.Dot(body.Transform.Rotation, body.Native.Orientation.ToQ()) > 0.99999f);
        }
        float top = bodies[0].Transform.Position.Y;
        run.RunFrames(30);

        // The ball plus the three bones, which now take part.
        Assert.Equal(1 + bodies.Length, World.BodiesInStep);
        Assert.True(bodies[0].Transform.Position.Y < top - 0.1f, $"the limb fell only to {bodies[0].Transform.Position}");
    }

    [Theory]
    [InlineData(true)]    // a collider-less kinematic body written dynamic falls
    [InlineData(false)]   // ... unless gravity was written off while it was kinematic
    public void FieldsWrittenDirectlyOnAFollowingBody_TakeEffectAtTheNextStep(bool gravity)
    {
        var bone = new SceneObject("bone");
        bone.Transform.Position = new Vector3(0, 5, 0);
        var body = (RigidBody)bone.AddComponent(new RigidBody { isKinematic = true });
        run.RunFrames(5);

        // Written to the field while the body is kinematic and passed by; the value has to hold
        // when it turns dynamic later.
        body.useGravity = gravity;
        run.RunFrames(5);
        body.isKinematic = false;
        run.RunFrames(10);

        // With gravity the body drops from 5 to below 4.9; without it stays at 5.
        if (gravity) Assert.True(bone.Transform.Position.Y < 4.9f, $"the body is at {bone.Transform.Position}");
        else Assert.Equal(5f, bone.Transform.Position.Y, 4);
    }

    [Fact]
    public void DragWrittenDirectly_OnABodyLeftToItself_SlowsItAtTheNextStep()
    {
        var ball = Sphere("ball", Vector3.Zero, 0.5f);
        var body = Body(ball);
        body.UseGravity = false;
        body.Velocity = new Vector3(4, 0, 0);
        run.RunFrames(5);
        // Shows that nothing slows the ball by itself, so the loss of speed below comes from the
        // drag.
        Assert.Equal(4f, body.Velocity.X, 3);

        body.drag = 20f;
        run.RunFrames(5);

        Assert.True(body.Velocity.X < 2f, $"the ball still moves at {body.Velocity}");
    }

    [Theory]
    [InlineData(0f)]   // at rest: the step leaves its transform alone
    [InlineData(1f)]   // moving: written back every step
    public void DynamicBody_IsWrittenBackOnlyWhenTheStepMovedIt(float speed)
    {
        var ball = Sphere("ball", new Vector3(0, 3, 0), 0.5f);
        var body = Body(ball);
        body.UseGravity = false;
        body.Velocity = new Vector3(speed, 0, 0);
        run.RunFrames(2);
        // Read after two frames, when the first poses have settled; a later write to the transform
        // would change it.
        int version = ball.Transform.Version;

        run.RunFrames(10);

        // Rules out sleep as the reason for the unchanged transform: the resting body is awake and
        // is still not written back.
        Assert.False(body.IsSleeping);
        Assert.Equal(speed == 0f, ball.Transform.Version == version);
        Assert.Equal(speed == 0f, ball.Transform.Position == new Vector3(0, 3, 0));
    }

    [Fact]
    public void SleepingBodyTurnedToItsOwnRotation_IsWokenWhereItLies()
    {
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var crate = Box("crate", new Vector3(0, 0.5f, 0), Vector3.One);
        var body = Body(crate);
        run.RunSeconds(3f);
        Assert.True(body.IsSleeping);
        var position = crate.Transform.Position;

        // The value is the same, but the assignment alone has to wake the body.
        body.Rotation = body.Rotation;

        // One step only, so the body has no time to fall asleep again before the check.
        run.Frame(Time.PhysicsStepInterval);
        Assert.False(body.IsSleeping);
        AssertNear(position, crate.Transform.Position);
    }
}
