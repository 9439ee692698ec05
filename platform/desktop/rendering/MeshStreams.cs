using System.Numerics;
using EngineMesh = Engine.Rendering.Mesh;

namespace Engine.Desktop.Rendering;

/// <summary>
/// The CPU side of one GPU mesh, in the layout it is uploaded in: per vertex a position, a UV, a normal, a
/// colour and a welded normal (in the tangent slot, whose w is 0), and one index list with every sub-mesh
/// back to back. Carrying the outline hull, the vertices follow a second time with w = 1 and each sub-mesh's
/// triangles are followed by the same triangles over that flagged copy, wound the other way: one draw with
/// back-face culling then shows the body and, pushed out by the shader, the inner side of its hull, a rim
/// around it. The welded normals and the hull's copy are refreshed on demand (<see cref="RefreshWelds"/>,
/// <see cref="RefreshHull"/>), so a posed mesh that is not outlined pays nothing for them.
/// </summary>
internal sealed class MeshStreams
{
    /// <summary>Indices are 16-bit, so one uploaded mesh holds at most this many vertices.</summary>
    public const int MaxVertices = 65535;

    private int[] subMeshStart = [];
    private int[] subMeshCount = [];
    private int[] weldGroup = [];
    private Vector3[] weldSum = [];

    public float[] Positions { get; private set; } = [];

    public float[] TexCoords { get; private set; } = [];

    public float[] Normals { get; private set; } = [];

    public byte[] Colors { get; private set; } = [];

    /// <summary>Welded normal (xyz) and the hull flag (w: 0 body, 1 hull) of every vertex.</summary>
    public float[] Tangents { get; private set; } = [];

    public ushort[] Indices { get; private set; } = [];

    /// <summary>Vertices of the engine mesh (the body); the streams hold twice as many with the hull.</summary>
    public int BodyVertexCount { get; private set; } = -1;

    /// <summary>Vertices in the streams.</summary>
    public int VertexCount => HasHull ? BodyVertexCount * 2 : BodyVertexCount;

    public int IndexCount => Indices.Length;

    public bool HasHull { get; private set; }

    /// <summary>The hull's copy lags behind the body's pose: refresh it before drawing the hull.</summary>
    public bool HullStale { get; private set; }

    /// <summary>The welded normals lag behind the body's pose: refresh them before drawing an outline.</summary>
    public bool WeldsStale { get; private set; }

    public int SubMeshCount => subMeshStart.Length;

    /// <summary>First index of a sub-mesh's body triangles; its hull's follow them.</summary>
    public int SubMeshIndexStart(int subMesh) => subMeshStart[subMesh];

    /// <summary>Indices of a sub-mesh's body triangles (as many again follow for its hull, when carried).</summary>
    public int SubMeshIndexCount(int subMesh) => subMeshCount[subMesh];

    /// <summary>Whether a mesh of <paramref name="vertexCount"/> vertices can carry its hull within 16-bit indices.</summary>
    public static bool HullFits(int vertexCount) => vertexCount > 0 && vertexCount * 2 <= MaxVertices;

    /// <summary>Has vertices and triangles, fits 16-bit indices, and every index names a vertex.</summary>
    public static bool IsDrawable(EngineMesh source, out int indexCount)
    {
        indexCount = 0;
        int vertexCount = source.VertexCount;
        if (vertexCount == 0 || vertexCount > MaxVertices) return false;
        for (int s = 0; s < source.SubMeshCount; s++)
        {
            var tris = source.GetTriangles(s);
            for (int i = 0; i < tris.Length; i++)
                if ((uint)tris[i] >= (uint)vertexCount) return false;
            indexCount += tris.Length;
        }
        return indexCount > 0;
    }

    /// <summary>Whether filling a mesh of this size would keep the streams' lengths (so buffers can be updated in place).</summary>
    public bool SameLayout(int vertexCount, int indexCount, int subMeshes, bool withHull) =>
        vertexCount == BodyVertexCount && (withHull ? indexCount * 2 : indexCount) == Indices.Length
        && subMeshes == subMeshStart.Length && withHull == HasHull;

    /// <summary>
    /// Lays out every stream from <paramref name="source"/>, which must be drawable with
    /// <paramref name="indexCount"/> indices; with <paramref name="withHull"/> (where it fits) the hull too.
    /// <paramref name="keepWelds"/> keeps the groups of vertices that share a position from the last fill.
    /// </summary>
    public void Fill(EngineMesh source, int indexCount, bool withHull, bool keepWelds)
    {
        int n = source.VertexCount;
        withHull &= HullFits(n);
        keepWelds &= n == BodyVertexCount;
        Allocate(n, indexCount, source.SubMeshCount, withHull);
        var uvs = source.Uvs;
        var colors = source.Colors;
        FillPositionsAndNormals(source);
        for (int i = 0; i < n; i++)
        {
            var uv = uvs.Length == n ? uvs[i] : Vector2.Zero;
            TexCoords[i * 2] = uv.X;
            TexCoords[i * 2 + 1] = uv.Y;
            var c = colors.Length == n ? colors[i] : Engine.Color.White;
            Colors[i * 4] = ToByte(c.R);
            Colors[i * 4 + 1] = ToByte(c.G);
            Colors[i * 4 + 2] = ToByte(c.B);
            Colors[i * 4 + 3] = ToByte(c.A);
        }
        int cursor = 0;
        for (int s = 0; s < source.SubMeshCount; s++)
        {
            var tris = source.GetTriangles(s);
            subMeshStart[s] = cursor;
            subMeshCount[s] = tris.Length;
            for (int i = 0; i < tris.Length; i++) Indices[cursor + i] = (ushort)tris[i];
            cursor += tris.Length;
            if (!withHull) continue;
            // The same triangles over the flagged copy, each with two corners swapped: wound the other way.
            for (int i = 0; i < tris.Length; i += 3)
            {
                Indices[cursor + i] = (ushort)(tris[i] + n);
                Indices[cursor + i + 1] = (ushort)(tris[i + 2] + n);
                Indices[cursor + i + 2] = (ushort)(tris[i + 1] + n);
            }
            cursor += tris.Length;
        }
        if (!keepWelds) BuildWeldGroups(source.Vertices, n);
        FillWeldedNormals(n);
        if (!withHull) return;
        Array.Copy(TexCoords, 0, TexCoords, n * 2, n * 2);
        Array.Copy(Colors, 0, Colors, n * 4, n * 4);
        RefreshHull();
    }

    /// <summary>
    /// A new pose: the body's positions and normals. The welded normals, which only outlines read, and the
    /// hull's copy are left stale until an outline is drawn.
    /// </summary>
    public void FillPose(EngineMesh source)
    {
        FillPositionsAndNormals(source);
        WeldsStale = true;
        HullStale = HasHull;
    }

    /// <summary>Welds the body's current normals (into the tangent slot).</summary>
    public void RefreshWelds()
    {
        FillWeldedNormals(BodyVertexCount);
        WeldsStale = false;
    }

    /// <summary>Copies the body's positions, normals and welded normals (welded first if stale) into the hull's half, flagged.</summary>
    public void RefreshHull()
    {
        int n = BodyVertexCount;
        if (!HasHull) return;
        if (WeldsStale) RefreshWelds();
        Array.Copy(Positions, 0, Positions, n * 3, n * 3);
        Array.Copy(Normals, 0, Normals, n * 3, n * 3);
        Array.Copy(Tangents, 0, Tangents, n * 4, n * 4);
        for (int i = n; i < 2 * n; i++) Tangents[i * 4 + 3] = 1f;
        HullStale = false;
    }

    private void Allocate(int n, int indexCount, int subMeshes, bool withHull)
    {
        int vertices = withHull ? n * 2 : n;
        if (Positions.Length != vertices * 3)
        {
            Positions = new float[vertices * 3];
            TexCoords = new float[vertices * 2];
            Normals = new float[vertices * 3];
            Colors = new byte[vertices * 4];
            Tangents = new float[vertices * 4];
        }
        int indices = withHull ? indexCount * 2 : indexCount;
        if (Indices.Length != indices) Indices = new ushort[indices];
        if (subMeshStart.Length != subMeshes)
        {
            subMeshStart = new int[subMeshes];
            subMeshCount = new int[subMeshes];
        }
        if (weldGroup.Length != n)
        {
            weldGroup = new int[n];
            weldSum = new Vector3[n];
        }
        BodyVertexCount = n;
        HasHull = withHull;
        HullStale = false;
        WeldsStale = false;
    }

    private void FillPositionsAndNormals(EngineMesh source)
    {
        int n = BodyVertexCount;
        var positions = source.Vertices;
        var normals = source.Normals;
        for (int i = 0; i < n; i++)
        {
            var p = positions[i];
            Positions[i * 3] = p.X;
            Positions[i * 3 + 1] = p.Y;
            Positions[i * 3 + 2] = p.Z;
            var nm = normals.Length == n ? normals[i] : Vector3.UnitY;
            Normals[i * 3] = nm.X;
            Normals[i * 3 + 1] = nm.Y;
            Normals[i * 3 + 2] = nm.Z;
        }
    }

    /// <summary>Groups vertices that share a position, so split hard-edge normals can be averaged.</summary>
    private void BuildWeldGroups(Vector3[] positions, int n)
    {
        var firstAt = new Dictionary<Vector3, int>(n);
        for (int i = 0; i < n; i++)
        {
            var key = Quantize(positions[i]);
            if (!firstAt.TryGetValue(key, out int group))
            {
                group = i;
                firstAt[key] = i;
            }
            weldGroup[i] = group;
        }
    }

    private void FillWeldedNormals(int n)
    {
        Array.Clear(weldSum, 0, n);
        for (int i = 0; i < n; i++)
            weldSum[weldGroup[i]] += new Vector3(Normals[i * 3], Normals[i * 3 + 1], Normals[i * 3 + 2]);
        for (int i = 0; i < n; i++)
        {
            var w = weldSum[weldGroup[i]];
            float len = w.Length();
            w = len > 1e-6f ? w / len : Vector3.Zero;
            Tangents[i * 4] = w.X;
            Tangents[i * 4 + 1] = w.Y;
            Tangents[i * 4 + 2] = w.Z;
            Tangents[i * 4 + 3] = 0f;
        }
    }

    private static Vector3 Quantize(Vector3 p) =>
        new(MathF.Round(p.X * 1e4f), MathF.Round(p.Y * 1e4f), MathF.Round(p.Z * 1e4f));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
