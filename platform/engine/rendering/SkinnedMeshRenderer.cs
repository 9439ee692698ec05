using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Draws a mesh deformed by a skeleton. Each vertex follows up to four bones by its bone weights; bone i
/// moves it by <c>BindPoses[i] × Bones[i].LocalToWorld</c>. Skinning runs on the CPU: the drawn mesh is
/// rebaked when a bone or this object moves, and <see cref="BakeMesh"/> gives the same pose as a mesh.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    [Setting] private Mesh? sharedMesh;
    [Setting] private Transform[] bones = [];
    [Setting] private Transform? rootBone;

    private Matrix4x4[] skinMatrices = [];
    private Mesh? posed;
    private long posedStamp = long.MinValue;
    private int posedSourceVersion = int.MinValue;
    private Mesh? lastBakedInto;
    private int lastBakedIntoVersion;
    private int lastBakedSourceVersion;

    /// <summary>The bind-pose mesh with bone weights and bind poses, shared with other renderers.</summary>
    public Mesh? SharedMesh { get => sharedMesh; set => sharedMesh = value; }

    /// <summary>The skeleton: bone i matches bind pose i and the bone indices of the weights.</summary>
    public Transform[] Bones { get => bones; set => bones = value ?? []; }

    /// <summary>The top of the skeleton (informational; the pose comes from <see cref="Bones"/>).</summary>
    public Transform? RootBone { get => rootBone; set => rootBone = value; }

    public override Mesh? DrawMesh
    {
        get
        {
            if (sharedMesh is null) return null;
            if (!CanSkin(sharedMesh)) return sharedMesh;
            long stamp = PoseStamp();
            if (posed is null || stamp != posedStamp || posedSourceVersion != sharedMesh.Version)
            {
                posed ??= new Mesh { Name = sharedMesh.Name + " (Posed)" };
                BakeMesh(posed);
                posedStamp = stamp;
                posedSourceVersion = sharedMesh.Version;
            }
            return posed;
        }
    }

    /// <summary>
    /// Writes the current pose into <paramref name="into"/>, in this renderer's local space: skinned
    /// positions and normals, and the shared mesh's UVs, colours and triangles. Reuses its arrays when
    /// their sizes fit.
    /// </summary>
    public void BakeMesh(Mesh into)
    {
        ArgumentNullException.ThrowIfNull(into);
        var source = sharedMesh ?? throw new InvalidOperationException($"SkinnedMeshRenderer on '{Name}' has no mesh to bake");
        int n = source.VertexCount;
        var positions = into.Vertices.Length == n && !ReferenceEquals(into.Vertices, source.Vertices) ? into.Vertices : new Vector3[n];
        var srcNormals = source.Normals;
        bool hasNormals = srcNormals.Length == n;
        var normals = !hasNormals ? [] : into.Normals.Length == n && !ReferenceEquals(into.Normals, srcNormals) ? into.Normals : new Vector3[n];

        if (CanSkin(source)) Skin(source, positions, normals, hasNormals);
        else
        {
            Array.Copy(source.Vertices, positions, n);
            if (hasNormals) Array.Copy(srcNormals, normals, n);
        }

        // Triangles, UVs and colours only change with the source: a rebake into the mesh this renderer
        // baked last, with neither mesh edited since, already holds them.
        bool layoutCurrent = ReferenceEquals(into, lastBakedInto) && into.Version == lastBakedIntoVersion
            && source.Version == lastBakedSourceVersion && ReferenceEquals(into.Vertices, positions);
        if (!layoutCurrent) CopyLayout(source, into);
        into.SetPose(positions, normals, BoundsOf(positions), layoutChanged: !layoutCurrent);
        lastBakedInto = into;
        lastBakedIntoVersion = into.Version;
        lastBakedSourceVersion = source.Version;
    }

    private void Skin(Mesh source, Vector3[] positions, Vector3[] normals, bool hasNormals)
    {
        ComputeSkinMatrices(source);
        var weights = source.BoneWeights;
        var verts = source.Vertices;
        var srcNormals = source.Normals;
        var matrices = skinMatrices;
        for (int i = 0; i < positions.Length; i++)
        {
            ref readonly var w = ref weights[i];
            // Most vertices follow one bone fully; its matrix times 1 is itself, so skip the blend.
            bool single = w.Weight0 == 1f && w.Weight1 == 0f && w.Weight2 == 0f && w.Weight3 == 0f && (uint)w.Bone0 < (uint)matrices.Length;
            var m = single ? matrices[w.Bone0] : Blend(w);
            positions[i] = Vector3.Transform(verts[i], m);
            if (hasNormals)
            {
                var nm = Vector3.TransformNormal(srcNormals[i], m);
                float len = nm.Length();
                normals[i] = len > 1e-12f ? nm / len : srcNormals[i];
            }
        }
    }

    private static Bounds BoundsOf(Vector3[] positions)
    {
        if (positions.Length == 0) return default;
        var min = positions[0];
        var max = positions[0];
        for (int i = 1; i < positions.Length; i++)
        {
            min = Vector3.Min(min, positions[i]);
            max = Vector3.Max(max, positions[i]);
        }
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>The baked mesh gets its own copies (reused when the sizes match), so editing it never edits the source.</summary>
    private static void CopyLayout(Mesh source, Mesh into)
    {
        if (into.SubMeshCount != source.SubMeshCount) into.SubMeshCount = source.SubMeshCount;
        for (int s = 0; s < source.SubMeshCount; s++)
        {
            var src = source.GetTriangles(s);
            var dst = into.GetTriangles(s);
            if (src.Length == 0) into.SetTriangles(s, []);
            else if (dst.Length == src.Length && !ReferenceEquals(dst, src)) Array.Copy(src, dst, src.Length);
            else into.SetTriangles(s, (int[])src.Clone());
        }
        var uvs = CopyInto(source.Uvs, into.Uvs);
        if (!ReferenceEquals(uvs, into.Uvs)) into.Uvs = uvs;
        var colors = CopyInto(source.Colors, into.Colors);
        if (!ReferenceEquals(colors, into.Colors)) into.Colors = colors;
    }

    private static T[] CopyInto<T>(T[] source, T[] target)
    {
        if (source.Length == 0) return [];
        if (target.Length != source.Length || ReferenceEquals(target, source)) return (T[])source.Clone();
        Array.Copy(source, target, source.Length);
        return target;
    }

    private bool CanSkin(Mesh mesh) =>
        bones.Length > 0 && mesh.BoneWeights.Length == mesh.VertexCount && mesh.BindPoses.Length >= bones.Length;

    private void ComputeSkinMatrices(Mesh source)
    {
        if (skinMatrices.Length != bones.Length) skinMatrices = new Matrix4x4[bones.Length];
        var toLocal = Transform.WorldToLocal;
        for (int b = 0; b < bones.Length; b++)
        {
            var bone = bones[b];
            skinMatrices[b] = bone is null || bone.SceneObject.IsDestroyed
                ? Matrix4x4.Identity
                : source.BindPoses[b] * bone.LocalToWorld * toLocal;
        }
    }

    private Matrix4x4 Blend(in BoneWeight w)
    {
        var m = Scaled(w.Bone0, w.Weight0);
        if (w.Weight1 != 0f) m += Scaled(w.Bone1, w.Weight1);
        if (w.Weight2 != 0f) m += Scaled(w.Bone2, w.Weight2);
        if (w.Weight3 != 0f) m += Scaled(w.Bone3, w.Weight3);
        return m;
    }

    private Matrix4x4 Scaled(int bone, float weight) =>
        (uint)bone < (uint)skinMatrices.Length ? skinMatrices[bone] * weight : Matrix4x4.Identity * weight;

    /// <summary>Changes whenever a bone or this object has moved since the last bake.</summary>
    private long PoseStamp()
    {
        long stamp = Transform.Version;
        for (int b = 0; b < bones.Length; b++)
            if (bones[b] is { } bone) stamp = stamp * 31 + bone.Version;
        return stamp;
    }
}
