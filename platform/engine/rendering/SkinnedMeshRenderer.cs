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

        if (CanSkin(source))
        {
            ComputeSkinMatrices(source);
            var weights = source.BoneWeights;
            var verts = source.Vertices;
            for (int i = 0; i < n; i++)
            {
                var w = weights[i];
                var m = Blend(w);
                positions[i] = Vector3.Transform(verts[i], m);
                if (hasNormals)
                {
                    var nm = Vector3.TransformNormal(srcNormals[i], m);
                    float len = nm.Length();
                    normals[i] = len > 1e-12f ? nm / len : srcNormals[i];
                }
            }
        }
        else
        {
            Array.Copy(source.Vertices, positions, n);
            if (hasNormals) Array.Copy(srcNormals, normals, n);
        }

        // The baked mesh gets its own copies (reused when the sizes match), so editing it never edits the source.
        if (into.SubMeshCount != source.SubMeshCount) into.SubMeshCount = source.SubMeshCount;
        for (int s = 0; s < source.SubMeshCount; s++)
        {
            var src = source.GetTriangles(s);
            var dst = into.GetTriangles(s);
            if (src.Length == 0) into.SetTriangles(s, []);
            else if (dst.Length == src.Length && !ReferenceEquals(dst, src)) Array.Copy(src, dst, src.Length);
            else into.SetTriangles(s, (int[])src.Clone());
        }
        into.Uvs = CopyInto(source.Uvs, into.Uvs);
        into.Colors = CopyInto(source.Colors, into.Colors);
        if (!ReferenceEquals(into.Vertices, positions)) into.Vertices = positions;
        if (!ReferenceEquals(into.Normals, normals)) into.Normals = normals;
        into.MarkChanged();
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
