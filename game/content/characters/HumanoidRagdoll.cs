using Engine;
using Engine.Physics;
using Korvane;

/// <summary>
/// Gives each of the humanoid's eleven bones a rigid body, a collider sized to its limb and a joint to
/// its parent bone's body (<see cref="HumanoidRagdollLayout"/>). The bodies sit on the bone objects
/// themselves: while kinematic they follow the animated bones, and once made dynamic the physics
/// write-back moves the bones, so the skinned body shows the ragdoll with no copying in between.
/// Built switched off: bodies kinematic, colliders disabled.
/// </summary>
public static class HumanoidRagdoll
{
    /// <summary>
    /// Adds the ragdoll to the rig's bones (in a template or in the scene); returns the bodies indexed by
    /// <see cref="HumanoidBone"/>. The hero and gunman builders already do this: called again on such a
    /// rig it adds nothing and returns the bodies that are there.
    /// </summary>
    public static RigidBody[] Build(HumanoidRig rig)
    {
        if (rig.Bone(HumanoidBone.Pelvis).SceneObject.GetComponent<RigidBody>() is not null)
        {
            // A second set of bodies on the same bones would fight the first one.
            Log.Warning($"'{rig.Root.Name}' already has its ragdoll (the character builder makes it); use HumanoidRig.Bodies and HumanoidRig.Ragdoll");
            return Existing(rig);
        }
        // Every component is configured before it is attached, so on a live character nothing enters
        // the physics world half set up (a joint without its partner, a dynamic body for one step).
        var bodies = new RigidBody[HumanoidSkeleton.BoneCount];
        foreach (var part in HumanoidRagdollLayout.Parts)
        {
            var bone = rig.Bone(part.Bone).SceneObject;
            var body = new RigidBody
            {
                mass = part.Mass,
                isKinematic = true,
                drag = 0.05f,
                // Some damping keeps a limp body from swinging on its joints for ever.
                angularDrag = 2f,
            };
            bone.AddComponent(body);
            var collider = MakeCollider(part);
            collider.Enabled = false;
            bone.AddComponent(collider);
            bodies[(int)part.Bone] = body;
        }
        foreach (var part in HumanoidRagdollLayout.Parts)
        {
            if (part.Joint == RagdollJointKind.None) continue;
            var parent = bodies[HumanoidSkeleton.Parent(part.Bone)];
            rig.Bone(part.Bone).SceneObject.AddComponent(MakeJoint(part, parent));
        }
        return bodies;
    }

    /// <summary>
    /// Adds a disabled <see cref="DragdollController"/> to the character's root holding the eleven bodies,
    /// so enabling it turns the character into a ragdoll.
    /// </summary>
    public static DragdollController AddController(SceneObject root, RigidBody[] bodies)
    {
        var controller = new DragdollController
        {
            pelvis = bodies[(int)HumanoidBone.Pelvis],
            lHip = bodies[(int)HumanoidBone.LeftHip],
            lKnee = bodies[(int)HumanoidBone.LeftKnee],
            rHip = bodies[(int)HumanoidBone.RightHip],
            rKnee = bodies[(int)HumanoidBone.RightKnee],
            lArm = bodies[(int)HumanoidBone.LeftArm],
            lElbow = bodies[(int)HumanoidBone.LeftElbow],
            rArm = bodies[(int)HumanoidBone.RightArm],
            rElbow = bodies[(int)HumanoidBone.RightElbow],
            mSpine = bodies[(int)HumanoidBone.MidSpine],
            head = bodies[(int)HumanoidBone.Head],
        };
        // Disabled before it is attached: a living character's bodies stay kinematic under the animation.
        controller.Enabled = false;
        root.AddComponent(controller);
        return controller;
    }

    private static RigidBody[] Existing(HumanoidRig rig)
    {
        var bodies = new RigidBody[HumanoidSkeleton.BoneCount];
        for (int i = 0; i < bodies.Length; i++)
            bodies[i] = rig.Bones[i].SceneObject.GetComponent<RigidBody>()
                ?? throw new InvalidOperationException($"'{rig.Root.Name}': bone '{rig.Bones[i].Name}' has no ragdoll body while the pelvis has one");
        return bodies;
    }

    private static Collider MakeCollider(RagdollPart part) => part.Shape switch
    {
        RagdollShape.Box => new BoxCollider { center = part.Center, size = part.Size },
        RagdollShape.Sphere => new SphereCollider { center = part.Center, radius = part.Radius },
        _ => new CapsuleCollider { center = part.Center, radius = part.Radius, height = part.Height, direction = 1 },
    };

    private static PhysicsJoint MakeJoint(RagdollPart part, RigidBody parent) => part.Joint == RagdollJointKind.Hinge
        ? new HingeJoint
        {
            connectedBody = parent,
            axis = part.JointAxis,
            useLimits = true,
            // The hinge counts the connected (parent) body's turn relative to this one: the bone's own
            // turn with the sign flipped.
            minAngle = -part.LimitB,
            maxAngle = -part.LimitA,
        }
        : new BallSocketJoint
        {
            connectedBody = parent,
            axis = part.JointAxis,
            coneAngle = part.LimitA,
            limitTwist = true,
            minTwist = -part.LimitB,
            maxTwist = part.LimitB,
        };
}
