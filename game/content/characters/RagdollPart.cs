using System.Numerics;

/// <summary>
/// How one bone of the humanoid ragdoll is simulated: its share of the mass, its collider (in the bone's
/// own space, rest pose) and the joint to its parent bone's body (in character space at rest).
/// </summary>
public readonly record struct RagdollPart(
    HumanoidBone Bone,
    float Mass,
    RagdollShape Shape,
    Vector3 Center,
    Vector3 Size,
    RagdollJointKind Joint,
    Vector3 JointAxis,
    float LimitA,
    float LimitB)
{
    /// <summary>Capsule radius (<see cref="Size"/>.X) or sphere radius.</summary>
    public float Radius => Size.X;

    /// <summary>Capsule height along the bone's y, caps included (<see cref="Size"/>.Y).</summary>
    public float Height => Size.Y;
}
