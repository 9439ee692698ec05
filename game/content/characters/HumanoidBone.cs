/// <summary>
/// The eleven bones of the humanoid skeleton, in the order of the ragdoll's bodies. The value is the
/// bone's index in the skinned mesh's bind poses and bone weights.
/// </summary>
public enum HumanoidBone
{
    Pelvis,
    LeftHip,
    LeftKnee,
    RightHip,
    RightKnee,
    LeftArm,
    LeftElbow,
    RightArm,
    RightElbow,
    MidSpine,
    Head,
}
