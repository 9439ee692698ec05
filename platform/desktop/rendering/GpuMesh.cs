using System.Numerics;
using Raylib_cs;
using EngineMesh = Engine.Rendering.Mesh;

namespace Engine.Desktop.Rendering;

/// <summary>
/// One engine mesh on the GPU: a vertex array with positions, UVs, normals, colours and welded normals
/// (in the tangent slot, for the outline hull), and one index buffer holding every sub-mesh back to back.
/// Buffers are updated in place while the vertex and index counts stay the same, and rebuilt otherwise;
/// a new pose (see <see cref="EngineMesh.ShapeVersion"/>) updates only the positions, the normals and the
/// welded normals, with the triangles, UVs and colours left as they were uploaded and checked.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    /// <summary>Indices are 16-bit, so one uploaded mesh holds at most this many vertices.</summary>
    public const int MaxVertices = 65535;

    private Raylib_cs.Mesh mesh;
    private int[] subMeshStart = [];
    private int[] subMeshCount = [];
    private int[] weldGroup = [];
    private Vector3[] weldSum = [];
    private int uploadedVertexCount = -1;
    private int uploadedIndexCount = -1;
    private int uploads;
    private int shapeVersion = int.MinValue;

    public int Version { get; private set; } = int.MinValue;

    public int LastUsedFrame { get; set; }

    public bool IsUploaded => mesh.VaoId != 0;

    public uint VaoId => mesh.VaoId;

    public int SubMeshCount => subMeshStart.Length;

    public int SubMeshIndexStart(int subMesh) => subMeshStart[subMesh];

    public int SubMeshIndexCount(int subMesh) => subMeshCount[subMesh];

    /// <summary>Brings the GPU copy up to the mesh's version. False when the mesh cannot be drawn.</summary>
    public bool Sync(EngineMesh source)
    {
        if (source.Version == Version && IsUploaded) return true;
        Version = source.Version;
        if (IsUploaded && source.ShapeVersion == shapeVersion && source.VertexCount == uploadedVertexCount)
        {
            UpdatePose(source);
            return true;
        }
        shapeVersion = source.ShapeVersion;
        if (!IsDrawable(source, out int indexCount))
        {
            // Never keep drawing an older shape of a mesh that can no longer be drawn.
            Release();
            return false;
        }
        int vertexCount = source.VertexCount;

        // Binding an index buffer while some vertex array is bound would attach it to that array.
        Rlgl.DisableVertexArray();
        bool sameShape = IsUploaded && vertexCount == uploadedVertexCount && indexCount == uploadedIndexCount
            && subMeshStart.Length == source.SubMeshCount;
        if (!sameShape)
        {
            Release();
            Allocate(vertexCount, indexCount, source.SubMeshCount);
        }
        Fill(source, sameShape);
        if (sameShape)
        {
            Raylib.UpdateMeshBuffer(mesh, Raylib_cs.Mesh.VboIdIndexVertices, mesh.Vertices, vertexCount * 12, 0);
            Raylib.UpdateMeshBuffer(mesh, Raylib_cs.Mesh.VboIdIndexTexCoords, mesh.TexCoords, vertexCount * 8, 0);
            Raylib.UpdateMeshBuffer(mesh, Raylib_cs.Mesh.VboIdIndexNormals, mesh.Normals, vertexCount * 12, 0);
            Raylib.UpdateMeshBuffer(mesh, Raylib_cs.Mesh.VboIdIndexColors, mesh.Colors, vertexCount * 4, 0);
            Raylib.UpdateMeshBuffer(mesh, Raylib_cs.Mesh.VboIdIndexTangents, mesh.Tangents, vertexCount * 16, 0);
            Rlgl.UpdateVertexBufferElements(mesh.VboId[Raylib_cs.Mesh.VboIdIndexIndices], mesh.Indices, indexCount * 2, 0);
        }
        else
        {
            // A mesh that has changed since its first upload is likely to change again (soft bodies, posed skins).
            Raylib.UploadMesh(ref mesh, uploads > 0);
            uploads++;
        }
        return true;
    }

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

    /// <summary>Positions, normals and welded normals of a new pose, into the buffers already on the GPU.</summary>
    private void UpdatePose(EngineMesh source)
    {
        int n = source.VertexCount;
        FillPositionsAndNormals(source);
        FillWeldedNormals(n);
        Rlgl.DisableVertexArray();
        Raylib.UpdateMeshBuffer(mesh, Raylib_cs.Mesh.VboIdIndexVertices, mesh.Vertices, n * 12, 0);
        Raylib.UpdateMeshBuffer(mesh, Raylib_cs.Mesh.VboIdIndexNormals, mesh.Normals, n * 12, 0);
        Raylib.UpdateMeshBuffer(mesh, Raylib_cs.Mesh.VboIdIndexTangents, mesh.Tangents, n * 16, 0);
    }

    private void Allocate(int vertexCount, int indexCount, int subMeshes)
    {
        mesh = default;
        mesh.VertexCount = vertexCount;
        mesh.TriangleCount = indexCount / 3;
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(vertexCount * 12));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(vertexCount * 8));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(vertexCount * 12));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(vertexCount * 4));
        mesh.Tangents = (float*)Raylib.MemAlloc((uint)(vertexCount * 16));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(indexCount * 2));
        subMeshStart = new int[subMeshes];
        subMeshCount = new int[subMeshes];
        weldGroup = new int[vertexCount];
        weldSum = new Vector3[vertexCount];
        uploadedVertexCount = vertexCount;
        uploadedIndexCount = indexCount;
    }

    private void Fill(EngineMesh source, bool keepWelds)
    {
        int n = source.VertexCount;
        var positions = source.Vertices;
        var uvs = source.Uvs;
        var colors = source.Colors;
        FillPositionsAndNormals(source);
        for (int i = 0; i < n; i++)
        {
            var uv = uvs.Length == n ? uvs[i] : Vector2.Zero;
            mesh.TexCoords[i * 2] = uv.X;
            mesh.TexCoords[i * 2 + 1] = uv.Y;
            var c = colors.Length == n ? colors[i] : Engine.Color.White;
            mesh.Colors[i * 4] = ToByte(c.R);
            mesh.Colors[i * 4 + 1] = ToByte(c.G);
            mesh.Colors[i * 4 + 2] = ToByte(c.B);
            mesh.Colors[i * 4 + 3] = ToByte(c.A);
        }
        int cursor = 0;
        for (int s = 0; s < source.SubMeshCount; s++)
        {
            var tris = source.GetTriangles(s);
            subMeshStart[s] = cursor;
            subMeshCount[s] = tris.Length;
            for (int i = 0; i < tris.Length; i++) mesh.Indices[cursor + i] = (ushort)tris[i];
            cursor += tris.Length;
        }
        if (!keepWelds) BuildWeldGroups(positions, n);
        FillWeldedNormals(n);
    }

    private void FillPositionsAndNormals(EngineMesh source)
    {
        int n = source.VertexCount;
        var positions = source.Vertices;
        var normals = source.Normals;
        for (int i = 0; i < n; i++)
        {
            var p = positions[i];
            mesh.Vertices[i * 3] = p.X;
            mesh.Vertices[i * 3 + 1] = p.Y;
            mesh.Vertices[i * 3 + 2] = p.Z;
            var nm = normals.Length == n ? normals[i] : Vector3.UnitY;
            mesh.Normals[i * 3] = nm.X;
            mesh.Normals[i * 3 + 1] = nm.Y;
            mesh.Normals[i * 3 + 2] = nm.Z;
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
            weldSum[weldGroup[i]] += new Vector3(mesh.Normals[i * 3], mesh.Normals[i * 3 + 1], mesh.Normals[i * 3 + 2]);
        for (int i = 0; i < n; i++)
        {
            var w = weldSum[weldGroup[i]];
            float len = w.Length();
            w = len > 1e-6f ? w / len : Vector3.Zero;
            mesh.Tangents[i * 4] = w.X;
            mesh.Tangents[i * 4 + 1] = w.Y;
            mesh.Tangents[i * 4 + 2] = w.Z;
            mesh.Tangents[i * 4 + 3] = 1f;
        }
    }

    private static Vector3 Quantize(Vector3 p) =>
        new(MathF.Round(p.X * 1e4f), MathF.Round(p.Y * 1e4f), MathF.Round(p.Z * 1e4f));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private void Release()
    {
        if (mesh.VaoId != 0 || mesh.Vertices != null) Raylib.UnloadMesh(mesh);
        mesh = default;
    }

    public void Dispose() => Release();
}
