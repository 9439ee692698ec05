using System.Numerics;
using Engine;

/// <summary>
/// Rest layout of the humanoid skeleton in the character's own space (origin between the feet, +y up,
/// facing +z, about 1.8 units tall). Every bone rests with an identity rotation; a limb bone's segment
/// runs from its own origin to its child's origin (or to <see cref="SegmentEnd"/> for the last bone of
/// a chain), so clips bend limbs by rotating about the bone's own origin.
/// </summary>
public static class HumanoidSkeleton
{
    public const int BoneCount = 11;

    /// <summary>Scene object names of the bones, indexed by <see cref="HumanoidBone"/>.</summary>
    public static readonly string[] Names =
        ["pelvis", "lHip", "lKnee", "rHip", "rKnee", "lArm", "lElbow", "rArm", "rElbow", "mSpine", "head"];

    private static readonly int[] Parents = [-1, 0, 1, 0, 3, 9, 5, 9, 7, 0, 9];

    // Parents before children.
    private static readonly int[] BuildOrder = [0, 1, 2, 3, 4, 9, 10, 5, 6, 7, 8];

    // Rest positions in character space.
    private static readonly Vector3[] RestPositions =
    [
        new(0f, 0.98f, 0f),      // pelvis
        new(-0.1f, 0.93f, 0f),   // lHip
        new(-0.1f, 0.52f, 0f),   // lKnee
        new(0.1f, 0.93f, 0f),    // rHip
        new(0.1f, 0.52f, 0f),    // rKnee
        new(-0.21f, 1.41f, 0f),  // lArm
        new(-0.23f, 1.15f, 0f),  // lElbow
        new(0.21f, 1.41f, 0f),   // rArm
        new(0.23f, 1.15f, 0f),   // rElbow
        new(0f, 1.06f, 0f),      // mSpine
        new(0f, 1.5f, 0f),       // head
    ];

    public static string Name(HumanoidBone bone) => Names[(int)bone];

    /// <summary>The parent bone, or -1 for the pelvis (whose parent is the character object).</summary>
    public static int Parent(HumanoidBone bone) => Parents[(int)bone];

    /// <summary>Rest position of the bone's origin (its joint) in character space.</summary>
    public static Vector3 RestPosition(HumanoidBone bone) => RestPositions[(int)bone];

    /// <summary>Where the bone's segment ends at rest, in character space (the next joint, or the tip of a chain).</summary>
    public static Vector3 SegmentEnd(HumanoidBone bone) => bone switch
    {
        HumanoidBone.Pelvis => RestPosition(HumanoidBone.MidSpine),
        HumanoidBone.LeftHip => RestPosition(HumanoidBone.LeftKnee),
        HumanoidBone.RightHip => RestPosition(HumanoidBone.RightKnee),
        HumanoidBone.LeftKnee => new Vector3(-0.1f, 0.08f, 0f),
        HumanoidBone.RightKnee => new Vector3(0.1f, 0.08f, 0f),
        HumanoidBone.LeftArm => RestPosition(HumanoidBone.LeftElbow),
        HumanoidBone.RightArm => RestPosition(HumanoidBone.RightElbow),
        HumanoidBone.LeftElbow => new Vector3(-0.245f, 0.84f, 0f),
        HumanoidBone.RightElbow => new Vector3(0.245f, 0.84f, 0f),
        HumanoidBone.MidSpine => RestPosition(HumanoidBone.Head),
        HumanoidBone.Head => new Vector3(0f, 1.78f, 0f),
        _ => RestPosition(bone),
    };

    /// <summary>Where the right hand grips, at rest, in character space.</summary>
    public static readonly Vector3 RightGrip = new(0.245f, 0.87f, 0.01f);

    /// <summary>
    /// Builds the bone transforms under <paramref name="root"/> at their rest pose. With
    /// <paramref name="upperBodyPivot"/> a plain transform of that name sits between the pelvis and the
    /// spine (at the spine's joint), so game code can turn the whole upper body without fighting the animation.
    /// Returns the bones indexed by <see cref="HumanoidBone"/>.
    /// </summary>
    public static Transform[] Build(Transform root, string? upperBodyPivot = null)
    {
        var bones = new Transform[BoneCount];
        Transform? pivot = null;
        foreach (int i in BuildOrder)
        {
            var bone = (HumanoidBone)i;
            Transform parent = Parents[i] < 0 ? root : bones[Parents[i]];
            if (bone == HumanoidBone.MidSpine && upperBodyPivot is not null)
            {
                pivot = new SceneObject(upperBodyPivot, parent).Transform;
                pivot.LocalPosition = RestPositions[i] - RestPositions[(int)HumanoidBone.Pelvis];
                parent = pivot;
            }
            var obj = new SceneObject(Names[i], parent);
            var parentRest = Parents[i] < 0 ? Vector3.Zero : RestPositions[Parents[i]];
            obj.Transform.LocalPosition = parent == pivot ? Vector3.Zero : RestPositions[i] - parentRest;
            bones[i] = obj.Transform;
        }
        return bones;
    }

    /// <summary>Bind poses (character space to bone space at rest), indexed by <see cref="HumanoidBone"/>.</summary>
    public static Matrix4x4[] BindPoses()
    {
        var poses = new Matrix4x4[BoneCount];
        for (int i = 0; i < BoneCount; i++) poses[i] = Matrix4x4.CreateTranslation(-RestPositions[i]);
        return poses;
    }
}
