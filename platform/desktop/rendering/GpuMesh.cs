using Raylib_cs;
using EngineMesh = Engine.Rendering.Mesh;

namespace Engine.Desktop.Rendering;

/// <summary>
/// One engine mesh on the GPU: a vertex array over the streams of <see cref="MeshStreams"/> (positions,
/// UVs, normals, colours, welded normals) and one index buffer holding every sub-mesh back to back, with
/// the outline hull's copy once the mesh has been drawn outlined (<see cref="EnsureHull"/>). Buffers are
/// updated in place while the layout stays the same, and rebuilt otherwise; a new pose (see
/// <see cref="EngineMesh.ShapeVersion"/>) updates only the body's positions, and the normals, the welded
/// normals and the hull's copy only when an outline is next drawn.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    /// <summary>Indices are 16-bit, so one uploaded mesh holds at most this many vertices.</summary>
    public const int MaxVertices = MeshStreams.MaxVertices;

    private readonly MeshStreams streams = new();
    // GPU objects only: the CPU copies are the streams' managed arrays, lent to raylib while it uploads.
    private Raylib_cs.Mesh mesh;
    private EngineMesh? source;
    private bool hullWanted;
    private int uploads;
    private int shapeVersion = int.MinValue;

    /// <summary>
    /// Bumped whenever any GPU mesh touched the vertex-array binding (uploads and buffer updates unbind it),
    /// so a pass that keeps the last array bound knows to bind again.
    /// </summary>
    public static int BindingChanges { get; private set; }

    public int Version { get; private set; } = int.MinValue;

    public int LastUsedFrame { get; set; }

    public bool IsUploaded => mesh.VaoId != 0;

    public uint VaoId => mesh.VaoId;

    /// <summary>The raylib mesh, for drawing it with raylib's own calls beside ours (benchmarks).</summary>
    public Raylib_cs.Mesh Native => mesh;

    /// <summary>Whether the outline hull's copy is on the GPU (see <see cref="EnsureHull"/>).</summary>
    public bool HasHull => IsUploaded && streams.HasHull;

    public int SubMeshCount => IsUploaded ? streams.SubMeshCount : 0;

    /// <summary>First index of a sub-mesh's body triangles; with the hull its hull's follow them.</summary>
    public int SubMeshIndexStart(int subMesh) => streams.SubMeshIndexStart(subMesh);

    /// <summary>Indices of a sub-mesh's body triangles.</summary>
    public int SubMeshIndexCount(int subMesh) => streams.SubMeshIndexCount(subMesh);

    /// <summary>Brings the GPU copy up to the mesh's version. False when the mesh cannot be drawn.</summary>
    public bool Sync(EngineMesh source)
    {
        this.source = source;
        if (source.Version == Version && IsUploaded) return true;
        Version = source.Version;
        if (IsUploaded && source.ShapeVersion == shapeVersion && source.VertexCount == streams.BodyVertexCount)
        {
            UpdatePose(source);
            return true;
        }
        shapeVersion = source.ShapeVersion;
        // A mesh that has changed since its first upload is likely to change again (soft bodies, posed skins).
        if (!Rebuild(source, dynamic: uploads > 0, keepWelds: false)) return false;
        uploads++;
        return true;
    }

    /// <summary>
    /// Makes the outline hull's copy ready to draw with the body in one call: added (once; the mesh keeps it
    /// from then on) or brought to the body's current pose. False when the mesh is too large to carry it
    /// within 16-bit indices, and is then outlined by a pass of its own.
    /// </summary>
    public bool EnsureHull()
    {
        if (!IsUploaded || source is null) return false;
        if (!streams.HasHull)
        {
            if (!MeshStreams.HullFits(streams.BodyVertexCount)) return false;
            hullWanted = true;
            // Adding the hull is no change of the mesh's own: its buffers stay as static as they were.
            // Nor of its shape: the vertices that share a position are grouped as they were.
            return Rebuild(source, dynamic: uploads > 1, keepWelds: true) && streams.HasHull;
        }
        if (streams.HullStale)
        {
            streams.RefreshHull();
            int n = streams.BodyVertexCount;
            BindingChanges++;
            Rlgl.DisableVertexArray();
            fixed (float* p = streams.Positions, nm = streams.Normals, t = streams.Tangents)
            {
                Rlgl.UpdateVertexBuffer(mesh.VboId[Raylib_cs.Mesh.VboIdIndexVertices], p + n * 3, n * 12, n * 12);
                // Body and hull: the body's normals and welded normals lag behind a new pose too.
                Rlgl.UpdateVertexBuffer(mesh.VboId[Raylib_cs.Mesh.VboIdIndexNormals], nm, 2 * n * 12, 0);
                Rlgl.UpdateVertexBuffer(mesh.VboId[Raylib_cs.Mesh.VboIdIndexTangents], t, 2 * n * 16, 0);
            }
        }
        return true;
    }

    /// <summary>Brings the normals and welded normals, which the outline pass pushes along, to the body's current pose.</summary>
    public void EnsureWelds()
    {
        if (!IsUploaded || !streams.WeldsStale) return;
        streams.RefreshWelds();
        int n = streams.BodyVertexCount;
        BindingChanges++;
        Rlgl.DisableVertexArray();
        fixed (float* nm = streams.Normals, t = streams.Tangents)
        {
            Rlgl.UpdateVertexBuffer(mesh.VboId[Raylib_cs.Mesh.VboIdIndexNormals], nm, n * 12, 0);
            Rlgl.UpdateVertexBuffer(mesh.VboId[Raylib_cs.Mesh.VboIdIndexTangents], t, n * 16, 0);
        }
    }

    /// <param name="keepWelds">Keep the groups of vertices that share a position (the shape is unchanged) even if the layout changes.</param>
    private bool Rebuild(EngineMesh source, bool dynamic, bool keepWelds)
    {
        if (!MeshStreams.IsDrawable(source, out int indexCount))
        {
            // Never keep drawing an older shape of a mesh that can no longer be drawn.
            Release();
            return false;
        }
        bool withHull = hullWanted && MeshStreams.HullFits(source.VertexCount);
        bool sameLayout = IsUploaded && streams.SameLayout(source.VertexCount, indexCount, source.SubMeshCount, withHull);
        streams.Fill(source, indexCount, withHull, keepWelds: keepWelds || sameLayout);
        // Binding an index buffer while some vertex array is bound would attach it to that array.
        BindingChanges++;
        Rlgl.DisableVertexArray();
        int v = streams.VertexCount;
        fixed (float* p = streams.Positions, uv = streams.TexCoords, nm = streams.Normals, t = streams.Tangents)
        fixed (byte* c = streams.Colors)
        fixed (ushort* ix = streams.Indices)
        {
            if (sameLayout)
            {
                Rlgl.UpdateVertexBuffer(mesh.VboId[Raylib_cs.Mesh.VboIdIndexVertices], p, v * 12, 0);
                Rlgl.UpdateVertexBuffer(mesh.VboId[Raylib_cs.Mesh.VboIdIndexTexCoords], uv, v * 8, 0);
                Rlgl.UpdateVertexBuffer(mesh.VboId[Raylib_cs.Mesh.VboIdIndexNormals], nm, v * 12, 0);
                Rlgl.UpdateVertexBuffer(mesh.VboId[Raylib_cs.Mesh.VboIdIndexColors], c, v * 4, 0);
                Rlgl.UpdateVertexBuffer(mesh.VboId[Raylib_cs.Mesh.VboIdIndexTangents], t, v * 16, 0);
                Rlgl.UpdateVertexBufferElements(mesh.VboId[Raylib_cs.Mesh.VboIdIndexIndices], ix, streams.IndexCount * 2, 0);
                return true;
            }
            Release();
            mesh.VertexCount = v;
            mesh.TriangleCount = streams.IndexCount / 3;
            mesh.Vertices = p;
            mesh.TexCoords = uv;
            mesh.Normals = nm;
            mesh.Colors = c;
            mesh.Tangents = t;
            mesh.Indices = ix;
            Raylib.UploadMesh(ref mesh, dynamic);
            // The arrays are the streams': raylib must neither keep nor free them.
            mesh.Vertices = null;
            mesh.TexCoords = null;
            mesh.Normals = null;
            mesh.Colors = null;
            mesh.Tangents = null;
            mesh.Indices = null;
        }
        return true;
    }

    /// <summary>
    /// The positions of a new pose, into the body's part of the buffers. Faces are shaded from their
    /// positions, so the normals (read only by an outline's push) follow with the welded normals.
    /// </summary>
    private void UpdatePose(EngineMesh source)
    {
        streams.FillPose(source);
        int n = streams.BodyVertexCount;
        BindingChanges++;
        Rlgl.DisableVertexArray();
        fixed (float* p = streams.Positions)
            Rlgl.UpdateVertexBuffer(mesh.VboId[Raylib_cs.Mesh.VboIdIndexVertices], p, n * 12, 0);
    }

    private void Release()
    {
        if (mesh.VaoId != 0 || mesh.VboId != null) Raylib.UnloadMesh(mesh);
        mesh = default;
    }

    public void Dispose() => Release();
}
