using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;

/// <summary>
/// Builds the visible humanoid into a character's tree (usually a template root): the rest skeleton of
/// <see cref="HumanoidSkeleton"/> as child transforms, a "Body" child with the skinned mesh, and an
/// <see cref="AnimationController"/> on the root playing the given graph. Meshes, materials and clips
/// are built once per kind of character and shared by every copy.
/// </summary>
public static class HumanoidCharacter
{
    public const string BodyName = "Body";

    private static readonly Dictionary<CharacterStyle, Mesh> BodyMeshes = [];
    private static readonly Dictionary<CharacterPalette, Material[]> BodyMaterials = [];

    public static HumanoidRig Build(SceneObject root, CharacterStyle style, CharacterPalette palette, AnimationGraph graph,
        string? upperBodyPivot = null)
    {
        var bones = HumanoidSkeleton.Build(root.Transform, upperBodyPivot);

        var bodyObject = new SceneObject(BodyName, root.Transform);
        var body = bodyObject.AddComponent<SkinnedMeshRenderer>();
        body.SharedMesh = BodyMesh(style);
        body.Bones = bones;
        body.RootBone = bones[(int)HumanoidBone.Pelvis];
        body.SharedMaterials = Materials(palette);
        body.CastsShadow = true;

        var animator = root.AddComponent<AnimationController>();
        animator.Graph = graph;

        return new HumanoidRig
        {
            Root = root,
            Bones = bones,
            Body = body,
            Animator = animator,
            UpperBodyPivot = upperBodyPivot is null ? null : bones[(int)HumanoidBone.Pelvis].Find(upperBodyPivot),
        };
    }

    /// <summary>The skinned body mesh of a style (shared).</summary>
    public static Mesh BodyMesh(CharacterStyle style)
    {
        // Engines on several threads (tests side by side, a warm-up beside the game) share one mesh per style.
        lock (BodyMeshes)
        {
            if (!BodyMeshes.TryGetValue(style, out var mesh)) BodyMeshes[style] = mesh = HumanoidBodyMesh.Build(style);
            return mesh;
        }
    }

    /// <summary>The body's material assets of a palette (shared; renderers take their own copies to fade them).</summary>
    public static Material[] Materials(CharacterPalette palette)
    {
        lock (BodyMaterials)
        {
            if (!BodyMaterials.TryGetValue(palette, out var materials)) BodyMaterials[palette] = materials = palette.MakeMaterials();
            return materials;
        }
    }

    /// <summary>
    /// Puts a drawn prop in the right hand: a child of the right forearm at the grip, turned by
    /// <paramref name="gripRotation"/> relative to the forearm.
    /// </summary>
    public static SceneObject AttachToRightHand(HumanoidRig rig, string name, Mesh mesh, Material[] materials, Quaternion gripRotation)
    {
        var forearm = rig.Bone(HumanoidBone.RightElbow);
        var prop = new SceneObject(name, forearm);
        prop.Transform.LocalPosition = HumanoidSkeleton.RightGrip - HumanoidSkeleton.RestPosition(HumanoidBone.RightElbow);
        prop.Transform.LocalRotation = gripRotation;
        prop.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = prop.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = materials;
        return prop;
    }
}
