using System.Numerics;
using Engine.Rendering;

namespace Engine.Slicing;

/// <summary>
/// Collects the vertices and per-sub-mesh triangles of one side of a cut. Source vertices are copied on
/// first use; triangles whose corners collapse onto one point (slivers squeezed by welding) are dropped,
/// which keeps the hull closed because their two remaining neighbours then share the collapsed edge.
/// All lists live as long as the slicer, so repeated cuts allocate only the finished mesh.
/// </summary>
internal sealed class HullBuilder
{
    private readonly List<Vector3> positions = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<Color> colors = [];
    private readonly List<BoneWeight> boneWeights = [];
    private readonly List<List<int>> subMeshes = [];
    private int[] sourceToHull = [];
    private int subMeshCount;

    public bool HasNormals { get; private set; }
    public bool HasColors { get; private set; }
    public bool HasBoneWeights { get; private set; }

    public int VertexCount => positions.Count;

    public int TriangleCount { get; private set; }

    public void Reset(int sourceVertexCount, int sourceSubMeshCount, bool hasNormals, bool hasColors, bool hasBoneWeights)
    {
        positions.Clear();
        normals.Clear();
        uvs.Clear();
        colors.Clear();
        boneWeights.Clear();
        subMeshCount = sourceSubMeshCount + 1;
        while (subMeshes.Count < subMeshCount) subMeshes.Add([]);
        for (int i = 0; i < subMeshCount; i++) subMeshes[i].Clear();
        if (sourceToHull.Length < sourceVertexCount) sourceToHull = new int[Math.Max(sourceVertexCount, sourceToHull.Length * 2)];
        Array.Fill(sourceToHull, -1, 0, sourceVertexCount);
        HasNormals = hasNormals;
        HasColors = hasColors;
        HasBoneWeights = hasBoneWeights;
        TriangleCount = 0;
    }

    /// <summary>The hull's copy of a source vertex, placed at <paramref name="position"/>.</summary>
    public int MapSource(in SourceMesh source, int vertex, Vector3 position)
    {
        int index = sourceToHull[vertex];
        if (index >= 0) return index;
        index = Add(position,
            HasNormals ? source.Normals[vertex] : default,
            source.Uvs.Length != 0 ? source.Uvs[vertex] : default,
            HasColors ? source.Colors[vertex] : default,
            HasBoneWeights ? source.BoneWeights[vertex] : default);
        sourceToHull[vertex] = index;
        return index;
    }

    public int Add(Vector3 position, Vector3 normal, Vector2 uv, Color color, BoneWeight boneWeight)
    {
        positions.Add(position);
        uvs.Add(uv);
        if (HasNormals) normals.Add(normal);
        if (HasColors) colors.Add(color);
        if (HasBoneWeights) boneWeights.Add(boneWeight);
        return positions.Count - 1;
    }

    public void AddTriangle(int subMesh, int a, int b, int c)
    {
        Vector3 pa = positions[a], pb = positions[b], pc = positions[c];
        if (pa == pb || pb == pc || pa == pc) return;
        var list = subMeshes[subMesh];
        list.Add(a);
        list.Add(b);
        list.Add(c);
        TriangleCount++;
    }

    /// <summary>Cap triangles: corners already distinct, zero-area ones kept on purpose.</summary>
    public void AddCapTriangle(int a, int b, int c)
    {
        var list = subMeshes[subMeshCount - 1];
        list.Add(a);
        list.Add(b);
        list.Add(c);
        TriangleCount++;
    }

    public Mesh Build(string name, Matrix4x4[] bindPoses)
    {
        var mesh = new Mesh
        {
            Name = name,
            Vertices = positions.ToArray(),
            Normals = HasNormals ? normals.ToArray() : [],
            Uvs = uvs.ToArray(),
            Colors = HasColors ? colors.ToArray() : [],
            BoneWeights = HasBoneWeights ? boneWeights.ToArray() : [],
            BindPoses = bindPoses.Length == 0 ? [] : (Matrix4x4[])bindPoses.Clone(),
            SubMeshCount = subMeshCount,
        };
        for (int i = 0; i < subMeshCount; i++) mesh.SetTriangles(i, subMeshes[i].ToArray());
        return mesh;
    }
}
