/*
 * Checks the physics bodies built on the humanoid bones: that they follow the animation while the
 * ragdoll is off, and fall, settle and hold together once it is on. SpawnHero gathers a clone's
 * bones and bodies by bone index, and JointGap and AssertWithinLimits measure the joints from the
 * resulting poses. Going limp takes two steps, switching the animator off and the
 * DragdollController on, after which the runner advances the physics. Tests with a falling body
 * call Floor first, so that it has something to land on.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Korvane;

namespace Game.Tests.Characters;

public sealed class HumanoidRagdollTests : IDisposable
{
    private readonly HeadlessRunner run = new() { FrameDelta = 1f / 60f };

    public void Dispose()
    {
        // The time scale is shared by the whole process, so it is put back before the next test
        // runs.
        Time.Scale = 1f;
        run.Dispose();
    }

    /// <summary>
    /// The box is 1 high and centred at y = -0.5, so its top is the plane y = 0.
    /// </summary>
    private static void Floor()
    {
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
    }

    /// <summary>
    /// Bodies and Bones are both indexed by HumanoidBone, so one index gives a bone and its own
    /// body.
    /// </summary>
    private sealed record Spawned(SceneObject Root, RigidBody[] Bodies, AnimationController Animator, Transform[] Bones, DragdollController Ragdoll);

    private static Spawned SpawnHero(Vector3 position, Quaternion rotation)
    {
        var template = SceneObject.CreateTemplate("Hero");
        HeroCharacter.Build(template);
        var hero = SceneObject.Instantiate(template, position, rotation);
        var bones = new Transform[HumanoidSkeleton.BoneCount];
        var bodies = new RigidBody[HumanoidSkeleton.BoneCount];
        for (int i = 0; i < bones.Length; i++)
        {
            // Looked up in the clone by name, because the template's bones are different objects.
            bones[i] = FindBone(hero.Transform, HumanoidSkeleton.Names[i])!;
            bodies[i] = bones[i].SceneObject.GetComponent<RigidBody>()!;
        }
        return new Spawned(hero, bodies, hero.GetComponent<AnimationController>()!, bones, hero.GetComponent<DragdollController>()!);
    }

    /// <summary>
    /// Depth-first search below t, which is not itself compared. A direct child is tested before
    /// its own subtree, and null means that no descendant has the name.
    /// </summary>
    private static Transform? FindBone(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.Name == name) return c;
            if (FindBone(c, name) is { } deeper) return deeper;
        }
        return null;
    }

    // Where a child's joint should sit on its parent: the rest offset carried by the parent's pose.
    private static float JointGap(Spawned s, HumanoidBone bone)
    {
        // The bone must have a parent, so callers leave out the pelvis.
        var parentBone = (HumanoidBone)HumanoidSkeleton.Parent(bone);
        // Bones rest unrotated, so the difference of two rest positions is already the offset in
        // the parent's own space.
        var restOffset = HumanoidSkeleton.RestPosition(bone) - HumanoidSkeleton.RestPosition(parentBone);
        var parent = s.Bones[(int)parentBone];
        var expected = parent.Position + Vector3.Transform(restOffset, parent.Rotation);
        return Vector3.Distance(expected, s.Bones[(int)bone].Position);
    }

    // Joint limits: a hinge's angle about its axis and a ball joint's swing away from its rest direction,
    // measured from the bones' rotations relative to their parents (all bones rest unrotated).
    private static void AssertWithinLimits(Spawned s)
    {
        foreach (var part in HumanoidRagdollLayout.Parts)
        {
            // A part without a joint has no limit to check and no parent bone to measure against.
            if (part.Joint == RagdollJointKind.None) continue;
            var parent = s.Bones[HumanoidSkeleton.Parent(part.Bone)];
            var child = s.Bones[(int)part.Bone];
            var relative = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * child.Rotation);
            // q and -q are the same rotation, but the angle below needs W to be positive. A turn
            // of 10 degrees stored with negative signs would otherwise read as 2 * -175 = -350.
            if (relative.W < 0f) relative = -relative;
            if (part.Joint == RagdollJointKind.Hinge)
            {
                // The vector part along the axis is the sine of half the angle and W its cosine,
                // so doubling the arctangent gives the signed turn about the hinge.
                float angle = 2f * MathF.Atan2(Vector3.Dot(new Vector3(relative.X, relative.Y, relative.Z), part.JointAxis), relative.W) * Rotations.RadToDeg;
                // Both limits get 8 degrees of slack, so a joint pressed slightly past its stop
                // still passes.
                Assert.InRange(angle, part.LimitA - 8f, part.LimitB + 8f);
            }
            else
            {
                // Turning the axis by the relative rotation shows only the swing; a pure twist
                // about the axis leaves it in place and measures 0.
                var swung = Vector3.Transform(part.JointAxis, relative);
                // Rounding can push the dot product just past 1, where Acos returns NaN; the clamp
                // prevents that.
                float swing = MathF.Acos(Math.Clamp(Vector3.Dot(swung, part.JointAxis), -1f, 1f)) * Rotations.RadToDeg;
                Assert.True(swing <= part.LimitA + 8f, $"{part.Bone} swung {swing:F1}° (limit {part.LimitA}°)");
            }
        }
    }

    [Fact]
    public void RagdollController_HoldsTheElevenBoneBodiesInItsFieldOrder()
    {
        var s = SpawnHero(Vector3.Zero, Quaternion.Identity);
        var r = s.Ragdoll;
        // Listed in bone index order, so entry i must be the body of bone i. Reordering the bones
        // without the matching fields would attach a body to the wrong limb.
        RigidBody?[] fields = [r.pelvis, r.lHip, r.lKnee, r.rHip, r.rKnee, r.lArm, r.lElbow, r.rArm, r.rElbow, r.mSpine, r.head];
        for (int i = 0; i < fields.Length; i++) Assert.Same(s.Bodies[i], fields[i]);
        Assert.Same(s.Bodies[(int)HumanoidBone.Pelvis], r.RootRb);
    }

    [Fact]
    public void BuildingTheRagdollAgain_AddsNoSecondBodies_AndSaysSo()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var template = SceneObject.CreateTemplate("Enemy");
            var rig = GunmanCharacter.Build(template);
            // The second call gets a rig that already carries its bodies, and must hand those
            // back.
            var again = HumanoidRagdoll.Build(rig);

            Assert.Equal(rig.Bodies, again);
            foreach (var bone in rig.Bones) Assert.Single(bone.SceneObject.GetComponents<RigidBody>());
            Assert.True(log.Contains("already has its ragdoll", LogLevel.Warning));
        }
        finally
        {
            // The log is shared, so the sink is removed even when an assertion fails.
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void Ragdoll_WhileOff_IsKinematicWithCollidersOff_AndFollowsTheAnimatedBones()
    {
        var s = SpawnHero(new Vector3(1f, 0f, 2f), Quaternion.Identity);
        s.Animator.SetBool("Flying", true);
        run.RunSeconds(0.5f);
        // One more frame, as long as a physics step, gives the physics a chance to disagree with
        // the bones.
        run.Frame(Time.PhysicsStepInterval);

        // A switched-off body touches nothing, so the physics does not take each new pose of its bone: it
        // reports the bone's pose as it is.
        Assert.False(s.Ragdoll.Enabled);
        for (int i = 0; i < s.Bodies.Length; i++)
        {
            var body = s.Bodies[i];
            // Kinematic bodies are not moved by gravity, and with its collider off the body cannot
            // push anything while the character is animated.
            Assert.True(body.IsKinematic);
            Assert.False(body.GetComponent<Collider>()!.Enabled);
            Vector3 posed = s.Bones[i].Position;
            Assert.True(Vector3.Distance(posed, body.Position) < 1e-3f, $"{body.Name} at {body.Position}, its bone is at {posed}");
        }
    }

    [Theory]
    [InlineData("Idle", 0f)]
    [InlineData("Flying", 70f)]
    [InlineData("Falling", 200f)]
    public void Ragdoll_SwitchedOn_FallsAndComesToRestOnTheFloor_InOnePiece(string pose, float heading)
    {
        Floor();
        // The idle pose starts on the floor, the two airborne poses 0.8 above it.
        var start = new Vector3(2f, pose == "Idle" ? 0f : 0.8f, -1f);
        var s = SpawnHero(start, Rotations.AngleAxis(heading, Vector3.UnitY));
        s.Animator.SetBool(pose, true);
        run.RunSeconds(0.6f);

        // The animator goes off first, so it no longer poses the bones that the physics is about
        // to move.
        s.Animator.Enabled = false;
        s.Ragdoll.Enabled = true;
        run.RunSeconds(6f);

        foreach (var body in s.Bodies)
        {
            var p = body.Transform.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{body.Name} at {p}");
            // No bone may sink through the floor or stay above 0.7. A standing head is above 1.3,
            // so this also proves that the body fell over.
            Assert.InRange(p.Y, -0.05f, 0.7f);
            Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(start.X, start.Z)) < 2f, $"{body.Name} flew off to {p}");
            // After 6 seconds the body must have settled; a ragdoll whose joints fight each other
            // would keep twitching.
            Assert.True(body.Velocity.Length() < 0.3f, $"{body.Name} still moving at {body.Velocity}");
        }
        foreach (var bone in Enum.GetValues<HumanoidBone>())
        {
            if (bone == HumanoidBone.Pelvis) continue;
            // The joints are soft enough to part a little under load, so a gap below 0.05 is
            // accepted.
            Assert.True(JointGap(s, bone) < 0.05f, $"{bone} came {JointGap(s, bone):F3} off its joint");
        }
        AssertWithinLimits(s);
    }

    [Theory]
    [InlineData(10f)] // an explosive's default power
    [InlineData(30f)]
    public void Ragdoll_ThrownByABlast_LandsInOnePiece(float power)
    {
        Floor();
        var s = SpawnHero(Vector3.Zero, Quaternion.Identity);
        run.RunSeconds(0.3f);
        // What a blast does to a gunman: limp, then one impulse away from the blast, weakening with distance.
        s.Animator.Enabled = false;
        s.Ragdoll.Enabled = true;
        var centre = s.Root.Transform.Position;
        var blast = new Vector3(-1.5f, 0.3f, -1f);
        // The push points from the blast to the root, which starts at the origin: (1.5, -0.3, 1)
        // scaled to the length of power. For 10 that is about (8.2, -1.6, 5.5).
        s.Ragdoll.AddForce(Vector3.Normalize(centre - blast) * power, centre, 10f, ForceMode.Impulse);
        run.Frame();
        // Guards against a blast that does nothing, which would pass the checks below as a plain
        // fall. The pelvis must exceed about 0.67 for power 10 and 2 for power 30.
        Assert.True(s.Bodies[(int)HumanoidBone.Pelvis].Velocity.Length() > power / 15f, "the blast should throw the body");
        run.RunSeconds(6f);

        foreach (var bone in Enum.GetValues<HumanoidBone>())
        {
            var p = s.Bones[(int)bone].Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{bone} at {p}");
            Assert.InRange(p.Y, -0.05f, 0.7f);
            if (bone != HumanoidBone.Pelvis) Assert.True(JointGap(s, bone) < 0.06f, $"{bone} came {JointGap(s, bone):F3} off its joint");
        }
        AssertWithinLimits(s);
    }

    [Fact]
    public void Ragdoll_SwitchedBackOff_FreezesWhereItLies_AndTheAnimationTakesOverAgain()
    {
        Floor();
        var s = SpawnHero(Vector3.Zero, Quaternion.Identity);
        run.RunSeconds(0.3f);
        s.Animator.Enabled = false;
        s.Ragdoll.Enabled = true;
        run.RunSeconds(2f);
        // The animator stays off as well, so nothing should move the bones during the next second.
        s.Ragdoll.Enabled = false;
        var lying = s.Bones[(int)HumanoidBone.Head].Position;
        run.RunSeconds(1f);
        Assert.True(Vector3.Distance(lying, s.Bones[(int)HumanoidBone.Head].Position) < 1e-4f);

        // The fall has carried the pelvis away and turned it, so it is put back at its rest pose
        // before the animation starts again. The other bones are left as they lie for the animator
        // to pose.
        s.Bones[(int)HumanoidBone.Pelvis].LocalPosition = HumanoidSkeleton.RestPosition(HumanoidBone.Pelvis);
        s.Bones[(int)HumanoidBone.Pelvis].LocalRotation = Quaternion.Identity;
        s.Animator.Enabled = true;
        run.RunSeconds(0.5f);
        // Standing again: the head is back above the pelvis.
        Assert.True(s.Bones[(int)HumanoidBone.Head].Position.Y > 1.3f);
    }

    [Fact]
    public void Gun_IsHeldKinematic_AndFallsToTheFloorOnceDropped_WithoutTheHandKnockingItAway()
    {
        Floor();
        var template = SceneObject.CreateTemplate("Enemy");
        GunmanCharacter.Build(template);
        var enemy = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        run.RunSeconds(0.5f);
        var gun = FindBone(enemy.Transform, GunmanCharacter.GunName)!;
        var gunBody = gun.SceneObject.GetComponent<RigidBody>()!;
        Assert.True(gunBody.IsKinematic);
        Assert.Equal(Layers.IgnoreRaycast, gun.SceneObject.Layer);
        // Remembered before the drop, to measure how far the gun travels sideways.
        var held = gun.Position;

        // What a dying gunman does: go limp and let go of the gun.
        enemy.GetComponent<AnimationController>()!.Enabled = false;
        enemy.GetComponent<DragdollController>()!.Enabled = true;
        // The gun leaves the hand's hierarchy, or it would be carried along by the falling arm.
        // Keeping its world pose stops it from jumping at the change of parent.
        gun.SetParent(enemy.Transform.Parent, keepWorldPose: true);
        // From here on gravity and contacts move the gun.
        gunBody.IsKinematic = false;
        run.RunFrames(3);
        // Three frames are 0.05 seconds, in which free fall under normal gravity reaches only
        // about 0.5, so a speed of 2 would mean a shove from the hand.
        Assert.True(gunBody.Velocity.Length() < 2f, $"the hand knocked the gun away at {gunBody.Velocity}");
        run.RunSeconds(4f);

        // Near the floor but not below it, and less than 1.5 to the side of where it was held.
        Assert.InRange(gun.Position.Y, 0f, 0.12f);
        Assert.True(Vector2.Distance(new Vector2(gun.Position.X, gun.Position.Z), new Vector2(held.X, held.Z)) < 1.5f);
    }

    [Fact]
    public void LimpCharacter_IsDestroyedWithoutErrors()
    {
        Floor();
        var s = SpawnHero(Vector3.Zero, Quaternion.Identity);
        run.RunSeconds(0.2f);
        s.Animator.Enabled = false;
        s.Ragdoll.Enabled = true;
        run.RunSeconds(0.5f);
        // Counted just before the destruction, so that only errors from the destruction and the
        // frame after it can change the result.
        int errors = run.Host.CallbackErrors;

        SceneObject.Destroy(s.Root);
        run.Frame();

        Assert.True(s.Root.IsDestroyed);
        Assert.Equal(errors, run.Host.CallbackErrors);
    }
}
