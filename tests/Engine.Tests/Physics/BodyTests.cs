/*
 * These tests pin how a rigid body answers forces, gravity, drag, contacts, sleep and changes to
 * its scene object, mostly by comparing with values worked out by hand. A typical test builds its
 * scene through the shared helpers, advances a headless runner by a set number of frames, then
 * reads the body, its transform, a ray query or a ContactRecorder. The runner advances 0.02 s a
 * frame, which is also the step length in the expected values, so frame counts stand for simulated
 * time. The determinism test at the end runs its scenes in runners of its own.
 */
using System.Numerics;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

public sealed class BodyTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case inherits bodies or
    /// elapsed time from another through this field.
    /// </summary>
    private readonly HeadlessRunner run = new();

    public BodyTests() => run.FrameDelta = 0.02f;

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Gravity and angular drag are off so that what a test applies is what changes the motion.
    /// Tests rely on the start at (0, 10, 0), both as an expected position and as the height of
    /// explosion centres.
    /// </summary>
    private static RigidBody FreeBody(float mass = 2f)
    {
        var sphere = Sphere("ball", new Vector3(0, 10, 0), 0.5f);
        var rb = Body(sphere, mass: mass);
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        return rb;
    }

    /// <summary>
    /// With mass 2 and strength 2 the four modes give 0.02, 0.04, 1 and 2 m/s. Force and Impulse
    /// divide by the mass, and Force and Acceleration multiply by the step, so mixing up two modes
    /// fails at least one row.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 2f * 0.02f / 2f)]          // F × step ÷ m
    [InlineData(ForceMode.Acceleration, 2f * 0.02f)]        // a × step
    [InlineData(ForceMode.Impulse, 2f / 2f)]                // J ÷ m
    [InlineData(ForceMode.VelocityChange, 2f)]              // Δv
    public void AddForce_ChangesVelocityAsItsModeDefines(ForceMode mode, float expectedSpeed)
    {
        var rb = FreeBody(mass: 2f);
        run.Frame();

        rb.AddForce(new Vector3(2f, 0, 0), mode);
        run.Frame();

        Assert.Equal(expectedSpeed, rb.Velocity.X, 4);
        Assert.Equal(0f, rb.Velocity.Y, 4);
    }

    /// <summary>
    /// The force adds 10 × 0.02 = 0.2 m/s in the first step. Were it kept for all three frames, the
    /// speed would be 0.6.
    /// </summary>
    [Fact]
    public void ContinuousForce_ActsForOneStepOnly()
    {
        var rb = FreeBody(mass: 1f);
        rb.AddForce(new Vector3(10f, 0, 0));
        run.RunFrames(3);

        Assert.Equal(10f * 0.02f, rb.Velocity.X, 4);
    }

    [Fact]
    public void AddForceAtPosition_OffCentre_AlsoSpinsTheBody()
    {
        var rb = FreeBody(mass: 1f);
        run.Frame();

        // The lever arm (1, 0, 0) crossed with the impulse (0, 0, 1) gives a turn about Y. Both
        // velocities are read without another frame, so an impulse must act at once.
        rb.AddForceAtPosition(new Vector3(0, 0, 1), rb.Position + new Vector3(1, 0, 0), ForceMode.Impulse);

        Assert.Equal(1f, rb.Velocity.Z, 4);
        Assert.True(MathF.Abs(rb.AngularVelocity.Y) > 0.1f, $"angular velocity {rb.AngularVelocity}");
    }

    /// <summary>
    /// Strength scales by 1 − distance ÷ radius: at 7.5 of 10 a quarter is left, giving 2.5 m/s. At
    /// the radius and beyond it nothing is applied.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(5f, 0.5f)]
    [InlineData(7.5f, 0.25f)]
    [InlineData(10f, 0f)]
    [InlineData(12f, 0f)]
    public void ExplosionForce_FallsOffLinearlyToTheRadius(float distance, float fraction)
    {
        var rb = FreeBody(mass: 1f);
        rb.Position = new Vector3(distance, 10, 0);
        var centre = new Vector3(0, 10, 0);

        rb.AddExplosionForce(10f, centre, 10f, 0f, ForceMode.Impulse);

        Assert.Equal(10f * fraction, rb.Velocity.Length(), 3);
        // At the centre itself there is no outward direction to compare, and a zero velocity can't
        // be normalized, so those rows check the speed alone.
        if (distance > 0 && fraction > 0) AssertNear(Vector3.UnitX, Vector3.Normalize(rb.Velocity));
    }

    [Fact]
    public void ExplosionForce_PushesFromBelowTheCentre_ByTheUpwardModifier()
    {
        var rb = FreeBody(mass: 1f);
        rb.Position = new Vector3(4, 10, 0);

        // The modifier lowers only the point the push comes from. The fall-off still uses the real
        // centre, so the speed is 10 × (1 − 4/10) = 6 and the velocity (4.8, 3.6, 0).
        rb.AddExplosionForce(10f, new Vector3(0, 10, 0), 10f, 3f, ForceMode.Impulse);

        // Pushed from (0, 7, 0): direction (4, 3, 0) / 5; magnitude from the true distance, 4.
        AssertNear(new Vector3(0.8f, 0.6f, 0) * 6f, rb.Velocity);
    }

    [Fact]
    public void Drag_DampsVelocityEachStep()
    {
        var rb = FreeBody();
        rb.Drag = 5f;
        rb.Velocity = new Vector3(10, 0, 0);
        run.Frame();

        // Drag divides the velocity by 1 + drag × step, giving 10 / 1.1 ≈ 9.091. Multiplying by 1
        // − drag × step would give 9.0 and fail here.
        Assert.Equal(10f / (1f + 5f * 0.02f), rb.Velocity.X, 3);
    }

    [Fact]
    public void BoxDroppedOnFloor_ComesToRestOnIt()
    {
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var crate = Box("crate", new Vector3(0, 3, 0), Vector3.One);
        // The tilt makes the crate land on a corner or edge and topple, so the test covers
        // settling as well as stopping. Six simulated seconds leave time for both.
        crate.Transform.Rotation = Rotations.Euler(10, 20, 5);
        var rb = Body(crate);

        run.RunFrames(300);

        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity}");
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
        // The crate may settle on a side, so a vertical Right or Forward axis is accepted too. The
        // centre height of 0.5 holds for whichever face is down, as the box is a cube.
        Assert.True(Vector3.Dot(crate.Transform.Up, Vector3.UnitY) > 0.99f || MathF.Abs(Vector3.Dot(crate.Transform.Right, Vector3.UnitY)) > 0.99f
            || MathF.Abs(Vector3.Dot(crate.Transform.Forward, Vector3.UnitY)) > 0.99f, "lies on a face");
    }

    [Fact]
    public void RestingBodyWithDrag_FallsAsleep_AndAForceWakesIt()
    {
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var rb = Body(Box("crate", new Vector3(0, 0.5f, 0), Vector3.One));
        rb.Drag = 0.5f;
        rb.AngularDrag = 0.5f;

        // The crate starts exactly on the floor, and four seconds with both drags set are enough
        // for it to fall asleep.
        run.RunFrames(200);
        Assert.True(rb.IsSleeping);

        rb.AddForce(new Vector3(0, 3, 0), ForceMode.VelocityChange);
        run.Frame();
        Assert.False(rb.IsSleeping);
        Assert.True(rb.Transform.Position.Y > 0.5f);
    }

    [Fact]
    public void SleepingBody_KeepsItsContact_WithoutStays_UntilLifted()
    {
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var crate = Box("crate", new Vector3(0, 0.5f, 0), Vector3.One);
        var rb = Body(crate);
        var log = crate.SceneObject.AddComponent<ContactRecorder>();
        run.RunFrames(200);
        Assert.True(rb.IsSleeping);
        // The count is taken once the body sleeps: from here on stay callbacks must stop, yet the
        // contact must not be reported as ended.
        int touches = log.Count("touch:floor");

        run.RunFrames(20);
        Assert.Equal(touches, log.Count("touch:floor"));
        Assert.Equal(0, log.Count("part:floor"));

        rb.AddForce(new Vector3(0, 8, 0), ForceMode.VelocityChange);
        run.RunFrames(10);
        // One begin over the whole run shows that waking the body did not start the contact anew.
        // The end arrives only when the crate really leaves the floor.
        Assert.Equal(1, log.Count("hit:floor"));
        Assert.Equal(1, log.Count("part:floor"));
    }

    [Fact]
    public void DynamicBody_FallsUnderGravity_AndWritesItsPoseBack()
    {
        var rb = Body(Sphere("ball", new Vector3(0, 10, 0), 0.5f));
        // Speed and height are sampled after a few steps, and the check covers the next 50, so it
        // doesn't depend on how the first step treats a new body.
        run.RunFrames(5);
        float v0 = rb.Velocity.Y;
        float y0 = rb.Transform.Position.Y;
        run.RunFrames(50); // one second

        Assert.Equal(-9.81f, rb.Velocity.Y - v0, 2);
        // Semi-implicit Euler: each step moves by the velocity after that step's gravity.
        Assert.Equal(y0 + v0 - 0.5f * 9.81f - 0.5f * 9.81f * 0.02f, rb.Transform.Position.Y, 2);
    }

    [Fact]
    public void KinematicBody_FollowsItsTransform_AndSwitchesToDynamic()
    {
        var rb = Body(Sphere("ball", new Vector3(0, 10, 0), 0.5f), kinematic: true);
        run.RunFrames(10);
        Assert.Equal(10f, rb.Transform.Position.Y, 4);

        // Writing the transform of a kinematic body moves the body at the next frame. After the
        // switch to dynamic it falls from this new height of 5, not from 10.
        rb.Transform.Position = new Vector3(3, 5, 0);
        run.Frame();
        AssertNear(new Vector3(3, 5, 0), rb.Position);

        rb.IsKinematic = false;
        run.RunFrames(10);
        Assert.True(rb.Transform.Position.Y < 5f);
    }

    [Fact]
    public void DesignerFieldsWrittenDirectly_TakeEffectAtTheNextStep()
    {
        var box = Box("crate", new Vector3(0, 10, 0), Vector3.One);
        var rb = Body(box);
        // These writes go to the fields and bypass the property setters, so the step itself has to
        // notice the changed values.
        rb.isKinematic = true;
        box.size = new Vector3(4, 1, 1);
        run.RunFrames(5);

        Assert.Equal(10f, rb.Transform.Position.Y, 4);
        // At x = 1.8 the ray meets the box only if the new width of 4 is in use, since the old one
        // reached just to 0.5.
        Assert.True(PhysicsQuery.Raycast(new Vector3(1.8f, 20, 0), -Vector3.UnitY, out var hit));
        Assert.Same(box, hit.Collider);

        rb.isKinematic = false;
        rb.useGravity = false;
        rb.Velocity = new Vector3(1, 0, 0);
        run.RunFrames(5);
        Assert.Equal(10f, rb.Transform.Position.Y, 3);
        Assert.True(rb.Transform.Position.X > 0.05f);
    }

    [Fact]
    public void MovePosition_MovesKinematicBodyOverOneStep()
    {
        var rb = Body(Sphere("ball", Vector3.Zero, 0.5f), kinematic: true);
        run.Frame();

        rb.MovePosition(new Vector3(1, 0, 0));
        run.Frame();

        AssertNear(new Vector3(1, 0, 0), rb.Transform.Position);
        // A further frame shows that the motion used to reach the target doesn't carry the body
        // past it.
        run.Frame();
        AssertNear(new Vector3(1, 0, 0), rb.Transform.Position);
    }

    [Fact]
    public void FreezeRotation_KeepsBodyUprightOnASlope()
    {
        var slope = Box("slope", Vector3.Zero, new Vector3(10, 1, 10));
        slope.Transform.Rotation = Rotations.Euler(0, 0, 20);
        var crate = Box("crate", new Vector3(0, 2, 0), Vector3.One);
        var rb = Body(crate);
        rb.FreezeRotation = true;

        run.RunFrames(60);

        // The dot product is the cosine of half the turn, so 0.9999 allows about 1.6 degrees while
        // the slope is tilted by 20.
        Assert.True(Quaternion.Dot(Quaternion.Identity, crate.Transform.Rotation) > 0.9999f);
    }

    [Fact]
    public void Collision_BeginsWithContactPointsAndRelativeVelocity_ThenEnds()
    {
        var floor = Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var floorLog = floor.SceneObject.AddComponent<ContactRecorder>();
        var ball = Sphere("ball", new Vector3(0, 2, 0), 0.5f);
        var rb = Body(ball);
        var ballLog = ball.SceneObject.AddComponent<ContactRecorder>();

        // The ball falls 1.5 units to touch the floor, which takes about 0.55 s or 28 of the 60
        // frames. The rest supply the stay callbacks counted below.
        run.RunFrames(60);

        Assert.Equal(1, ballLog.Count("hit:floor"));
        Assert.Equal(1, floorLog.Count("hit:ball"));
        var report = ballLog.Collisions[0];
        Assert.Same(floor, report.Collider);
        Assert.NotEmpty(report.ContactPoints);
        Assert.All(report.ContactPoints, p => Assert.InRange(p.Y, -0.1f, 0.1f));
        Assert.True(ballLog.Count("touch:floor") > 10);

        // Made kinematic, the ball stays where it is put, clear of the floor, so the contact ends
        // once and cannot begin again.
        rb.IsKinematic = true;
        rb.Transform.Position = new Vector3(0, 5, 0);
        run.RunFrames(3);
        Assert.Equal(1, ballLog.Count("part:floor"));
    }

    [Fact]
    public void DeactivatedBody_LeavesTheWorld_AndReturnsWithItsVelocity()
    {
        var rb = FreeBody();
        rb.Velocity = new Vector3(1, 0, 0);
        rb.SceneObject.SetActive(false);
        Assert.False(rb.IsSimulated);
        run.RunFrames(5);
        AssertNear(new Vector3(0, 10, 0), rb.Transform.Position);

        // The velocity set before deactivation must survive it: five frames at 1 m/s give 0.1. The
        // frames spent inactive add nothing.
        rb.SceneObject.SetActive(true);
        run.RunFrames(5);

        Assert.True(rb.IsSimulated);
        Assert.Equal(5 * 0.02f, rb.Transform.Position.X, 3);
    }

    [Fact]
    public void CompoundBody_UsesCollidersOfItsDescendants()
    {
        var root = new SceneObject("cart");
        root.Transform.Position = new Vector3(0, 10, 0);
        var rb = root.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        var wheel = new SceneObject("wheel", root.Transform);
        wheel.Transform.LocalPosition = new Vector3(2, 0, 0);
        var box = wheel.AddComponent<BoxCollider>();

        // The wheel has no body of its own, so its collider belongs to the one on its parent. This
        // holds as soon as the collider is added, with no frame run.
        Assert.Same(rb, box.AttachedRigidBody);
        Assert.True(PhysicsQuery.Raycast(new Vector3(2, 20, 0), -Vector3.UnitY, out var hit));
        Assert.Same(rb, hit.RigidBody);

        root.Transform.Position = new Vector3(0, 10, 5);
        // No frame runs between the move and the ray, so the query itself must pick up the
        // parent's new position.
        Assert.True(PhysicsQuery.Raycast(new Vector3(2, 20, 5), -Vector3.UnitY, out hit));
        Assert.Equal(10.5f, hit.Point.Y, 3);
    }

    [Fact]
    public void BodyRemoved_LeavesItsCollidersStatic()
    {
        var box = Box("crate", new Vector3(0, 0, 5), Vector3.One);
        var rb = Body(box, kinematic: true);
        Assert.Same(rb, box.AttachedRigidBody);

        // Only the body component is destroyed. The collider stays in the world and can still be
        // hit, now with no body attached.
        SceneObject.DestroyImmediate(rb);

        Assert.Null(box.AttachedRigidBody);
        Assert.True(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(box, hit.Collider);
    }

    /// <summary>
    /// Builds the pile in its own runner and returns the final poses as text. The R format writes
    /// floats so that they round-trip, which makes the comparison exact instead of within a
    /// tolerance.
    /// </summary>
    private static string PileOutcome()
    {
        using var pile = new HeadlessRunner { FrameDelta = 0.02f };
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var bodies = new List<RigidBody>();
        for (int i = 0; i < 12; i++)
        {
            // The offsets make neighbours overlap in plan, so the crates knock each other about:
            // crate 5 starts at (1.2, 6.5, 0.4). Many interacting contacts make a dependence on
            // order show up.
            var crate = Box("crate" + i, new Vector3((i % 3) * 0.6f, 1 + i * 1.1f, (i % 2) * 0.4f), Vector3.One);
            crate.Transform.Rotation = Rotations.Euler(i * 7, i * 13, 0);
            bodies.Add(Body(crate));
        }
        pile.RunFrames(150);
        return string.Join(";", bodies.Select(b => $"{b.Transform.Position.X:R},{b.Transform.Position.Y:R},{b.Transform.Position.Z:R},{b.Transform.Rotation.W:R}"));
    }

    [Fact]
    public void SameScene_RunTwice_EndsInExactlyTheSamePoses()
    {
        // The fixture's runner is closed first so that it isn't alive beside the pile's own. xUnit
        // disposes the fixture again afterwards, so a second Dispose must do no harm.
        run.Dispose();

        Assert.Equal(PileOutcome(), PileOutcome());
    }
}
