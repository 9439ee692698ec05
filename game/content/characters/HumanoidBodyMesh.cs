using System.Numerics;
using Engine.Rendering;
using B = HumanoidBone;

/// <summary>
/// Builds the humanoid's skinned body mesh (about 1,900 triangles) on the rest skeleton of
/// <see cref="HumanoidSkeleton"/>. The mesh has four sub-meshes, one material each:
/// <see cref="Suit"/> (the body, listed first because grey-out effects fade material 0),
/// <see cref="Skin"/>, <see cref="Accent"/> and <see cref="Trim"/> (gloves and boots).
/// </summary>
public static class HumanoidBodyMesh
{
    public const int Suit = 0;
    public const int Skin = 1;
    public const int Accent = 2;
    public const int Trim = 3;
    public const int RegionCount = 4;

    private const float HeadY = 1.655f;

    private static Vector3 P(B bone) => HumanoidSkeleton.RestPosition(bone);

    private static Vector3 End(B bone) => HumanoidSkeleton.SegmentEnd(bone);

    public static Mesh Build(CharacterStyle style)
    {
        var m = new LowPolyMeshBuilder(RegionCount);
        bool ninja = style == CharacterStyle.Ninja;
        LowPolyMeshBuilder.RegionOf suit = _ => Suit;
        LowPolyMeshBuilder.RegionOf trim = _ => Trim;

        // Hips: the belt or sash is the upper band of the pelvis.
        m.AddEllipsoid(new Vector3(0f, 0.95f, 0f), new Vector3(0.165f, 0.12f, 0.115f), 12, 6,
            LowPolyMeshBuilder.Rigid((int)B.Pelvis), c => c.Y > 0.94f ? Accent : Suit);

        // Torso: wide at the chest, slightly flattened front to back.
        m.AddTube(new Vector3(0f, 1.02f, 0f), new Vector3(0f, 1.40f, 0f), 0.135f, 0.15f, 12, 5,
            LowPolyMeshBuilder.Limb((int)B.MidSpine, (int)B.Pelvis, -1, 0.3f), suit, depthScale: 0.72f, midBulge: 0.03f);

        // Neck and head.
        m.AddTube(new Vector3(0f, 1.42f, 0f), new Vector3(0f, 1.55f, 0f), 0.055f, 0.05f, 8, 2,
            LowPolyMeshBuilder.Limb((int)B.Head, (int)B.MidSpine, -1, 0.5f), ninja ? suit : _ => Skin);
        m.AddEllipsoid(new Vector3(0f, HeadY, 0.005f), new Vector3(0.125f, 0.14f, 0.13f), 12, 8,
            LowPolyMeshBuilder.Rigid((int)B.Head), ninja ? NinjaHead : GunmanHead);
        // Eyes: two dark beads on the face (inside the ninja's slit).
        foreach (float x in new[] { -0.045f, 0.045f })
            m.AddEllipsoid(new Vector3(x, HeadY + 0.01f, 0.118f), new Vector3(0.018f, 0.022f, 0.012f), 6, 4,
                LowPolyMeshBuilder.Rigid((int)B.Head), _ => Trim);
        if (ninja)
        {
            // The knot of the headband at the back of the head.
            m.AddBox(new Vector3(0f, 1.71f, -0.135f), new Vector3(0.035f, 0.025f, 0.02f), Quaternion.Identity,
                LowPolyMeshBuilder.Rigid((int)B.Head), _ => Accent);
        }
        else
        {
            // Cap peak.
            m.AddBox(new Vector3(0f, 1.725f, 0.13f), new Vector3(0.095f, 0.012f, 0.055f), Engine.Rotations.AngleAxis(-8f, Vector3.UnitX),
                LowPolyMeshBuilder.Rigid((int)B.Head), _ => Accent);
        }

        // Shoulders round off the joint between the torso and the arms.
        foreach (var arm in new[] { B.LeftArm, B.RightArm })
            m.AddEllipsoid(P(arm) + new Vector3(0f, 0.005f, 0f), new Vector3(0.072f, 0.066f, 0.066f), 8, 5,
                _ => new Engine.Rendering.BoneWeight((int)arm, 0.6f, (int)B.MidSpine, 0.4f), suit);

        foreach (var (arm, elbow) in new[] { (B.LeftArm, B.LeftElbow), (B.RightArm, B.RightElbow) })
        {
            m.AddTube(P(arm), End(arm), 0.06f, 0.05f, 8, 3,
                LowPolyMeshBuilder.Limb((int)arm, (int)B.MidSpine, (int)elbow, 0.2f), suit);
            m.AddTube(P(elbow), End(elbow) + new Vector3(0f, 0.05f, 0f), 0.05f, 0.04f, 8, 3,
                LowPolyMeshBuilder.Limb((int)elbow, (int)arm, -1, 0.2f), c => c.Y < 0.96f ? Trim : Suit);
            // Hand (a mitten in the glove colour).
            float side = arm == B.LeftArm ? -1f : 1f;
            m.AddEllipsoid(new Vector3(0.245f * side, 0.855f, 0.01f), new Vector3(0.042f, 0.058f, 0.05f), 8, 5,
                LowPolyMeshBuilder.Rigid((int)elbow), trim);
        }

        foreach (var (hip, knee) in new[] { (B.LeftHip, B.LeftKnee), (B.RightHip, B.RightKnee) })
        {
            m.AddTube(P(hip) + new Vector3(0f, 0.02f, 0f), End(hip), 0.085f, 0.06f, 8, 3,
                LowPolyMeshBuilder.Limb((int)hip, (int)B.Pelvis, (int)knee, 0.2f), suit);
            float bootTop = ninja ? 0.30f : 0.34f;
            m.AddTube(P(knee), End(knee) + new Vector3(0f, 0.02f, 0f), 0.06f, 0.047f, 8, 4,
                LowPolyMeshBuilder.Limb((int)knee, (int)hip, -1, 0.2f), c => c.Y < bootTop ? Trim : Suit);
            // Foot, pointing forward.
            float x = P(hip).X;
            m.AddEllipsoid(new Vector3(x, 0.045f, 0.045f), new Vector3(0.05f, 0.045f, 0.105f), 8, 5,
                LowPolyMeshBuilder.Rigid((int)knee), trim);
        }

        return m.Build(ninja ? "ninja body" : "gunman body", HumanoidSkeleton.BindPoses());
    }

    // A hood over the whole head, with a bare slit for the eyes and a headband above it.
    private static int NinjaHead(Vector3 c)
    {
        if (c.Z > 0.05f && c.Y > HeadY - 0.03f && c.Y < HeadY + 0.045f) return Skin;
        if (c.Y > HeadY + 0.05f && c.Y < HeadY + 0.09f) return Accent;
        return Suit;
    }

    // A bare face and neck under a cap in the suit colour.
    private static int GunmanHead(Vector3 c)
    {
        if (c.Y > HeadY + 0.06f) return Suit;
        return Skin;
    }
}
