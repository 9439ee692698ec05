using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Triangle mesh data in the mesh's local space: per-vertex positions, normals, UVs, colours and bone
/// weights, bind poses, and one triangle index list per sub-mesh (one material each). Left-handed,
/// triangles wound clockwise when seen from the front. Call <see cref="MarkChanged"/> after editing the
/// arrays in place so the renderer re-uploads them.
/// </summary>
public sealed class Mesh : Asset
{
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector2[] uvs = [];
    private Color[] colors = [];
    private BoneWeight[] boneWeights = [];
    private readonly List<int[]> subMeshes = [];

    /// <summary>Bone bind poses: world-to-bone matrices at bind time, relative to the mesh's space.</summary>
    public Matrix4x4[] BindPoses { get; set; } = [];

    /// <summary>Bumped on every change; backends compare it to decide whether to re-upload.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Bumped on every change except a new pose (positions and normals only, the vertex count kept): while
    /// it stands still, a backend updates just the positions and normals and keeps UVs, colours and triangles.
    /// </summary>
    public int ShapeVersion { get; private set; }

    public Bounds Bounds { get; private set; }

    public Vector3[] Vertices { get => vertices; set { vertices = value; MarkChanged(); } }

    /// <summary>Same length as <see cref="Vertices"/>, or empty.</summary>
    public Vector3[] Normals { get => normals; set { normals = value; MarkChanged(); } }

    /// <summary>Same length as <see cref="Vertices"/>, or empty.</summary>
    public Vector2[] Uvs { get => uvs; set { uvs = value; MarkChanged(); } }

    /// <summary>Same length as <see cref="Vertices"/>, or empty (white).</summary>
    public Color[] Colors { get => colors; set { colors = value; MarkChanged(); } }

    /// <summary>Same length as <see cref="Vertices"/>, or empty for a mesh without a skeleton.</summary>
    public BoneWeight[] BoneWeights { get => boneWeights; set { boneWeights = value; MarkChanged(); } }

    public int VertexCount => vertices.Length;

    public int SubMeshCount
    {
        get => subMeshes.Count;
        set
        {
            while (subMeshes.Count < value) subMeshes.Add([]);
            if (subMeshes.Count > value) subMeshes.RemoveRange(value, subMeshes.Count - value);
            MarkChanged();
        }
    }

    /// <summary>Triangle indices (three per triangle) of one sub-mesh. The array is the mesh's own.</summary>
    public int[] GetTriangles(int subMesh) => subMeshes[subMesh];

    public void SetTriangles(int subMesh, int[] triangles)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException("triangle index count must be a multiple of 3", nameof(triangles));
        while (subMeshes.Count <= subMesh) subMeshes.Add([]);
        subMeshes[subMesh] = triangles;
        MarkChanged();
    }

    /// <summary>Total number of triangles over all sub-meshes.</summary>
    public int TriangleCount
    {
        get
        {
            int n = 0;
            foreach (var s in subMeshes) n += s.Length / 3;
            return n;
        }
    }

    /// <summary>Records an in-place edit: bumps <see cref="Version"/> and recomputes the bounds.</summary>
    public void MarkChanged()
    {
        Version++;
        ShapeVersion++;
        RecalculateBounds();
    }

    /// <summary>
    /// Records an in-place edit of positions and normals only (a new pose, a deformation), the vertex count
    /// kept: bumps <see cref="Version"/> but not <see cref="ShapeVersion"/>, and recomputes the bounds.
    /// </summary>
    public void MarkPoseChanged()
    {
        Version++;
        RecalculateBounds();
    }

    /// <summary>
    /// Takes new positions and normals whose bounds the caller already has (a skinning pass computes them
    /// as it writes the positions): one version bump and no second pass over the vertices.
    /// <paramref name="layoutChanged"/> says the triangles, UVs or colours were rewritten too (in place,
    /// so no setter saw it).
    /// </summary>
    internal void SetPose(Vector3[] newVertices, Vector3[] newNormals, Bounds bounds, bool layoutChanged)
    {
        if (layoutChanged || newVertices.Length != vertices.Length || newNormals.Length != normals.Length) ShapeVersion++;
        vertices = newVertices;
        normals = newNormals;
        Version++;
        Bounds = bounds;
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = vertices[0];
        var max = vertices[0];
        for (int i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Area-weighted smooth normals over all sub-meshes (shared vertices are smoothed).</summary>
    public void RecalculateNormals()
    {
        var result = normals.Length == vertices.Length ? normals : new Vector3[vertices.Length];
        Array.Clear(result);
        foreach (var tris in subMeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                var a = vertices[tris[i]];
                var b = vertices[tris[i + 1]];
                var c = vertices[tris[i + 2]];
                // Clockwise front faces in a left-handed frame: (b - a) x (c - a) points out of the front.
                var n = Vector3.Cross(b - a, c - a);
                result[tris[i]] += n;
                result[tris[i + 1]] += n;
                result[tris[i + 2]] += n;
            }
        }
        for (int i = 0; i < result.Length; i++)
        {
            float len = result[i].Length();
            result[i] = len > 1e-12f ? result[i] / len : Vector3.UnitY;
        }
        normals = result;
        MarkChanged();
    }

    /// <summary>A deep copy with its own arrays.</summary>
    public Mesh Copy()
    {
        var copy = new Mesh
        {
            Name = Name,
            vertices = (Vector3[])vertices.Clone(),
            normals = (Vector3[])normals.Clone(),
            uvs = (Vector2[])uvs.Clone(),
            colors = (Color[])colors.Clone(),
            boneWeights = (BoneWeight[])boneWeights.Clone(),
            BindPoses = (Matrix4x4[])BindPoses.Clone(),
        };
        foreach (var s in subMeshes) copy.subMeshes.Add((int[])s.Clone());
        copy.MarkChanged();
        return copy;
    }
}
