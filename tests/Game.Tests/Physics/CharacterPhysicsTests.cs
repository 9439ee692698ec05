/*
 * Covers the physics behind characters: ForceBasedCharacterController, which steers a separate
 * rigid body that the character follows; DragdollController, which switches a set of bones between
 * animated and simulated; and VelocityDrag. The helpers Floor, Character, Bone and Ragdoll build
 * small scenes, and the tests then run frames of 0.02 s and read velocities and positions. Several
 * expected numbers rest on that frame length and on gravity being on for characters but off for
 * bones.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Korvane;

namespace Game.Tests.Physics;

public sealed class CharacterPhysicsTests : IDisposable
{
    private readonly HeadlessRunner run = new() { FrameDelta = 0.02f };

    public void Dispose() => run.Dispose();

    /// <summary>
    /// One unit thick and centred at -0.5, so the top surface lies at y = 0, where the characters
    /// stand.
    /// </summary>
    private static void Floor()
    {
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
    }

    /// <summary>
    /// The body starts as a child of the character and is handed to the controller before
    /// AddComponent, because the controller takes the body over when it is added. Gravity stays on,
    /// so a character without a floor falls.
    /// </summary>
    private static ForceBasedCharacterController Character(Vector3 position, Transform? parent = null)
    {
        var hero = new SceneObject("hero", parent);
        hero.Transform.Position = position;
        var bodyObject = new SceneObject("body", hero.Transform);
        var capsule = bodyObject.AddComponent<CapsuleCollider>();
        capsule.center = new Vector3(0, 1, 0);
        var rb = bodyObject.AddComponent<RigidBody>();
        rb.freezeRotation = true;
        var controller = new ForceBasedCharacterController { rb = rb };
        hero.AddComponent(controller);
        return controller;
    }

    [Fact]
    public void Creation_MovesTheBodyBesideTheCharacter_LinksAndRenamesIt()
    {
        var level = new SceneObject("level");
        var c = Character(Vector3.Zero, level.Transform);

        // The body ends up as a sibling. Were it still a child, the character following it would
        // carry it along and add to its motion.
        Assert.Same(level.Transform, c.rb!.Transform.Parent);
        Assert.Equal("hero_body", c.rb.Name);
        Assert.Same(c, c.rb.GetComponent<ForceBasedCharacterController.Link>()!.Controller);
        var source = Assert.Single(c.Constraint!.Sources);
        Assert.Same(c.rb.Transform, source.SourceTransform);
        Assert.Equal(1f, source.Weight);
    }

    [Fact]
    public void SetMoveDirection_DropsTheVerticalPart_AndStepsReachTheTargetVelocityOnTheGround()
    {
        Floor();
        var c = Character(Vector3.Zero);
        // A few frames let the body settle on the floor, since steering force is only given on the
        // ground.
        run.RunFrames(5);
        Assert.True(c.OnGround());

        c.SetMoveDirection(new Vector3(3, 5, 4));
        Assert.Equal(new Vector3(3, 0, 4), c.TargetXZVelocity);
        run.Frame();

        var v = c.rb!.Velocity;
        // The target keeps the vector as given, while the body reaches ten times that: 3 becomes
        // 30 and 4 becomes 40, within one frame.
        Assert.Equal(30f, v.X, 0);
        Assert.Equal(40f, v.Z, 0);
    }

    [Fact]
    public void CharacterFollowsItsBody_AndTurnsTowardItsTravelAtTheTurningSpeed()
    {
        Floor();
        var c = Character(Vector3.Zero);
        c.speed = 1f;
        run.RunFrames(5);

        c.SetMoveDirection(new Vector3(1, 0, 0));
        run.Frame();
        // One step of 0.02 s at 360°/s turns 7.2° toward +x.
        Assert.Equal(7.2f, Rotations.Angle(Quaternion.Identity, c.rb!.Rotation), 1);
        // Fifty frames are one second, so at speed 1 the character covers about 1 unit; 0.8 leaves
        // room for getting up to speed.
        run.RunFrames(50);

        Assert.True(c.Transform.Position.X > 0.8f, $"character at {c.Transform.Position}");
        Assert.Equal(c.rb.Transform.Position, c.Transform.Position);
        Assert.True(Vector3.Dot(c.Transform.Forward, Vector3.UnitX) > 0.999f);
    }

    [Fact]
    public void VerticalMoveVector_BrakesToAStandStill_KeepingTheHeading()
    {
        Floor();
        var c = Character(Vector3.Zero);
        c.rb!.Rotation = Rotations.Euler(0, 40, 0);
        run.RunFrames(3);
        // The vertical part is dropped, which leaves a zero target. That means stop, and it gives
        // no direction to turn to, so the heading of 40 degrees must survive.
        c.SetMoveDirection(new Vector3(0, 1, 0));
        c.rb.Velocity = new Vector3(2, 0, 0);
        run.RunFrames(2);

        Assert.Equal(0f, c.rb.Velocity.X, 1);
        Assert.Equal(40f, Rotations.ToEuler(c.rb.Rotation).Y, 1);
    }

    [Fact]
    public void InTheAir_NoSteeringForce_AndTheMultiplierGrowsWhileTheTargetIsMissed()
    {
        var c = Character(new Vector3(0, 50, 0));
        c.adaptiveForceIncreaseSpeed = 100f;
        c.SetMoveDirection(Vector3.UnitX);
        run.RunFrames(2);

        Assert.False(c.OnGround());
        // The target asks for travel along x, yet in the air only gravity acts. The missed target
        // shows in the multiplier alone, which has risen to 2.
        Assert.Equal(0f, c.rb!.Velocity.X, 4);
        Assert.True(c.rb.Velocity.Y < 0f);
        Assert.Equal(2f, c.CurrentAdaptiveForceMultiplier);

        // A body with no horizontal speed already meets a zero target, so the multiplier is back
        // at 1 after one frame.
        c.SetMoveDirection(Vector3.Zero);
        run.Frame();
        Assert.Equal(1f, c.CurrentAdaptiveForceMultiplier);
    }

    [Fact]
    public void OnGround_CountsGroundUpToATenthBelowTheFeet()
    {
        Floor();
        var c = Character(new Vector3(0, 0.09f, 0));
        Assert.True(c.OnGround());
        // The heights 0.09 and 0.12 lie either side of the limit of 0.1. Only the character is
        // moved and no frame is run, so OnGround must look from the character's present position,
        // not the body's.
        c.Transform.Position = new Vector3(0, 0.12f, 0);
        Assert.False(c.OnGround());
    }

    [Fact]
    public void SetRotation_KeepsOnlyTheHeading()
    {
        var c = Character(new Vector3(0, 10, 0));
        // The horizontal part (1, 1) has length √2, so a drop of tan 30° times √2 pitches the view
        // 30 degrees down.
        var pitchedDown = Rotations.LookRotation(Vector3.Normalize(new Vector3(1, -MathF.Tan(MathF.PI / 6) * MathF.Sqrt(2), 1)), Vector3.UnitY);

        c.SetRotation(pitchedDown);
        var forward = Vector3.Transform(Vector3.UnitZ, c.rb!.Rotation);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1, 0, 1)), forward) < 1e-3f, $"forward {forward}");

        // Looking straight up leaves no heading at all. The result is the identity rotation, not
        // the 45 degrees set just before.
        c.SetRotation(Rotations.LookRotation(Vector3.UnitY, Vector3.UnitZ));
        Assert.True(Rotations.Angle(Quaternion.Identity, c.rb.Rotation) < 1e-3f);
    }

    [Fact]
    public void Disabled_FreezesTheBodyAndFreesTheCharacter_EnabledPicksUpWhereTheCharacterIs()
    {
        Floor();
        var c = Character(Vector3.Zero);
        run.RunFrames(3);
        var collider = c.rb!.GetComponent<Collider>()!;

        c.Enabled = false;
        Assert.True(c.rb.IsKinematic);
        Assert.False(collider.Enabled);
        Assert.False(c.Constraint!.ConstraintActive);
        // With the constraint off nothing pulls the character back to its body, so it can be
        // placed freely.
        c.Transform.Position = new Vector3(5, 3, 0);
        run.RunFrames(3);
        Assert.Equal(new Vector3(5, 3, 0), c.Transform.Position);

        c.Enabled = true;
        run.Frame();

        Assert.False(c.rb.IsKinematic);
        Assert.True(collider.Enabled);
        Assert.Equal(5f, c.Transform.Position.X, 3);
        // The body has been brought to the character at height 3 and has then fallen for one
        // frame, hence a range and not an exact height.
        Assert.InRange(c.Transform.Position.Y, 2.5f, 3f);
    }

    [Fact]
    public void BodyOffFromTheCharactersOrigin_KeepsItsOffset_ThroughDisableAndEnable()
    {
        var hero = new SceneObject("hero");
        var bodyObject = new SceneObject("body", hero.Transform);
        bodyObject.Transform.LocalPosition = new Vector3(0, 1, 0);
        bodyObject.AddComponent<CapsuleCollider>();
        var rb = bodyObject.AddComponent<RigidBody>();
        // Without gravity the positions can be compared exactly.
        rb.useGravity = false;
        var c = new ForceBasedCharacterController { rb = rb };
        hero.AddComponent(c);
        run.Frame();
        Assert.Equal(Vector3.Zero, hero.Transform.Position);

        c.Enabled = false;
        hero.Transform.Position = new Vector3(4, 0, 0);
        c.Enabled = true;
        run.Frame();

        // The body returns 1 above the character's new place, (4, 0, 0) plus (0, 1, 0), while the
        // character itself does not shift.
        Assert.Equal(new Vector3(4, 1, 0), rb.Transform.Position);
        Assert.Equal(new Vector3(4, 0, 0), hero.Transform.Position);
    }

    [Fact]
    public void DestroyingTheCharacter_DestroysItsBody()
    {
        var c = Character(Vector3.Zero);
        var body = c.rb!;
        SceneObject.Destroy(c.SceneObject);
        // The body is no longer a child, so the hierarchy does not remove it along with the
        // character. Two frames leave time for the character to go first and its body after it.
        run.Frame();
        run.Frame();

        Assert.True(body.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// Starts kinematic, as an animated bone is, and without gravity, so a velocity read later
    /// comes only from the force a test applies.
    /// </summary>
    private static RigidBody Bone(string name, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = 0.1f;
        var rb = o.AddComponent<RigidBody>();
        rb.useGravity = false;
        rb.IsKinematic = true;
        return rb;
    }

    /// <summary>
    /// Bone i stands at x = 2i, so its distance from the origin is known. The controller is
    /// disabled before it is added, so the doll begins in its animated state.
    /// </summary>
    private static DragdollController Ragdoll(out RigidBody[] bones)
    {
        bones = new RigidBody[11];
        for (int i = 0; i < 11; i++) bones[i] = Bone($"bone{i}", new Vector3(i * 2f, 0, 0));
        var o = new SceneObject("doll");
        var doll = new DragdollController
        {
            pelvis = bones[0], lHip = bones[1], lKnee = bones[2], rHip = bones[3], rKnee = bones[4], lArm = bones[5],
            lElbow = bones[6], rArm = bones[7], rElbow = bones[8], mSpine = bones[9], head = bones[10],
        };
        doll.Enabled = false;
        o.AddComponent(doll);
        return doll;
    }

    [Fact]
    public void Ragdoll_SwitchesItsBodiesBetweenAnimatedAndSimulated()
    {
        var doll = Ragdoll(out var bones);
        Assert.Same(bones[0], doll.RootRb);

        doll.Enabled = true;
        Assert.All(bones, b => Assert.False(b.IsKinematic));
        Assert.All(bones, b => Assert.True(b.GetComponent<Collider>()!.Enabled));

        doll.Enabled = false;
        Assert.All(bones, b => Assert.True(b.IsKinematic));
        Assert.All(bones, b => Assert.False(b.GetComponent<Collider>()!.Enabled));
    }

    [Fact]
    public void RagdollForce_FallsOffWithEachBodysDistance()
    {
        var doll = Ragdoll(out var bones);
        doll.Enabled = true;
        run.Frame();

        // Each bone gets the share 1 - distance / 10 of the push, never less than zero: at 12 away
        // the plain formula would pull it back by 2. VelocityChange leaves mass out, so the shares
        // can be read straight from the velocities.
        doll.AddForce(new Vector3(0, 10, 0), Vector3.Zero, 10f, ForceMode.VelocityChange);

        Assert.Equal(10f, bones[0].Velocity.Y, 3);   // at the point: all of it
        Assert.Equal(8f, bones[1].Velocity.Y, 3);    // 2 away: 0.8
        Assert.Equal(2f, bones[4].Velocity.Y, 3);    // 8 away: 0.2
        Assert.Equal(0f, bones[5].Velocity.Y, 3);    // 10 away: nothing
        Assert.Equal(0f, bones[6].Velocity.Y, 3);    // 12 away: nothing
    }

    /// <summary>
    /// The limit itself is still free of drag: 20 gives 0, and only a speed above it gives 1.
    /// </summary>
    [Theory]
    [InlineData(20f, 0f)]
    [InlineData(20.01f, 1f)]
    public void VelocityDrag_AppliesOnlyAboveTheThreshold(float speed, float expectedDrag)
    {
        var rb = Bone("half", Vector3.Zero);
        // The bone helper makes kinematic bodies, and this one has to move by its own velocity.
        rb.IsKinematic = false;
        rb.SceneObject.AddComponent<VelocityDrag>();
        run.Frame();
        rb.Velocity = new Vector3(speed, 0, 0);
        run.Frame();

        Assert.Equal(expectedDrag, rb.Drag);
    }
}
