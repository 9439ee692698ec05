using Engine;
using Engine.Animation;
using Engine.Physics;
using Korvane;
using Engine.Rendering;

/// <summary>
/// What the character builders put into a character's tree: the bones and their ragdoll bodies (both
/// indexed by <see cref="HumanoidBone"/>), the skinned body, the animation controller, and the props the
/// kind of character carries (null where it has none).
/// </summary>
public sealed record HumanoidRig
{
    public required SceneObject Root { get; init; }

    public required Transform[] Bones { get; init; }

    public required SkinnedMeshRenderer Body { get; init; }

    public required AnimationController Animator { get; init; }

    /// <summary>The ragdoll's bodies, one per bone (empty until <see cref="HumanoidRagdoll.Build"/> ran).</summary>
    public RigidBody[] Bodies { get; init; } = [];

    /// <summary>The ragdoll switch over <see cref="Bodies"/>: left disabled on a living character, enabled when it dies.</summary>
    public DragdollController? Ragdoll { get; init; }

    /// <summary>A plain transform between the pelvis and the spine that turns the upper body, or null.</summary>
    public Transform? UpperBodyPivot { get; init; }

    /// <summary>The hero's blade (a child of the right forearm), or null.</summary>
    public Transform? Blade { get; init; }

    /// <summary>The gun (a child of the right forearm; forward is the firing direction), or null.</summary>
    public Transform? Gun { get; init; }

    /// <summary>The gun's own body: kinematic while held, with a collider on the gun, so it can be dropped as a loose body; or null.</summary>
    public RigidBody? GunBody { get; init; }

    /// <summary>The gun's muzzle, where bullets appear, or null.</summary>
    public Transform? Barrel { get; init; }

    public Transform Bone(HumanoidBone bone) => Bones[(int)bone];
}
