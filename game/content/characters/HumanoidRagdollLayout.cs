using System.Numerics;
using B = HumanoidBone;

/// <summary>
/// The ragdoll of the humanoid, one part per bone in <see cref="HumanoidBone"/> order: boxes for the
/// pelvis and chest, a sphere for the head, capsules along the limbs, about 20 mass units in all.
/// Ball joints swing within a cone around the limb's rest direction and twist about it; hinges turn about
/// the bone's x axis, positive angles taking a hanging segment backwards (knees bend that way, elbows
/// the other).
/// </summary>
public static class HumanoidRagdollLayout
{
    public const float TotalMass = 20f;

    public static readonly RagdollPart[] Parts =
    [
        new(B.Pelvis, 3.2f, RagdollShape.Box, new Vector3(0f, -0.02f, 0f), new Vector3(0.3f, 0.2f, 0.2f), RagdollJointKind.None, Vector3.Zero, 0f, 0f),
        new(B.LeftHip, 2.2f, RagdollShape.Capsule, new Vector3(0f, -0.2f, 0f), new Vector3(0.075f, 0.42f, 0f),
            RagdollJointKind.BallSocket, -Vector3.UnitY, 65f, 20f),
        new(B.LeftKnee, 1.6f, RagdollShape.Capsule, new Vector3(0f, -0.245f, 0.015f), new Vector3(0.06f, 0.53f, 0f),
            RagdollJointKind.Hinge, Vector3.UnitX, 0f, 130f),
        new(B.RightHip, 2.2f, RagdollShape.Capsule, new Vector3(0f, -0.2f, 0f), new Vector3(0.075f, 0.42f, 0f),
            RagdollJointKind.BallSocket, -Vector3.UnitY, 65f, 20f),
        new(B.RightKnee, 1.6f, RagdollShape.Capsule, new Vector3(0f, -0.245f, 0.015f), new Vector3(0.06f, 0.53f, 0f),
            RagdollJointKind.Hinge, Vector3.UnitX, 0f, 130f),
        new(B.LeftArm, 1.1f, RagdollShape.Capsule, new Vector3(-0.01f, -0.13f, 0f), new Vector3(0.06f, 0.32f, 0f),
            RagdollJointKind.BallSocket, -Vector3.UnitY, 85f, 45f),
        new(B.LeftElbow, 0.9f, RagdollShape.Capsule, new Vector3(-0.008f, -0.17f, 0f), new Vector3(0.05f, 0.38f, 0f),
            RagdollJointKind.Hinge, Vector3.UnitX, -140f, 0f),
        new(B.RightArm, 1.1f, RagdollShape.Capsule, new Vector3(0.01f, -0.13f, 0f), new Vector3(0.06f, 0.32f, 0f),
            RagdollJointKind.BallSocket, -Vector3.UnitY, 85f, 45f),
        new(B.RightElbow, 0.9f, RagdollShape.Capsule, new Vector3(0.008f, -0.17f, 0f), new Vector3(0.05f, 0.38f, 0f),
            RagdollJointKind.Hinge, Vector3.UnitX, -140f, 0f),
        new(B.MidSpine, 3.7f, RagdollShape.Box, new Vector3(0f, 0.2f, 0f), new Vector3(0.3f, 0.38f, 0.2f),
            RagdollJointKind.BallSocket, Vector3.UnitY, 30f, 25f),
        new(B.Head, 1.5f, RagdollShape.Sphere, new Vector3(0f, 0.155f, 0.005f), new Vector3(0.13f, 0f, 0f),
            RagdollJointKind.BallSocket, Vector3.UnitY, 40f, 50f),
    ];

    public static RagdollPart Part(HumanoidBone bone) => Parts[(int)bone];
}
