using EngineMesh = Engine.Rendering.Mesh;

namespace Engine.Desktop.Rendering;

/// <summary>
/// GPU copies of engine meshes, kept in step with each mesh's version. Meshes not drawn for a few
/// seconds (destroyed debris, replaced hulls) are released.
/// </summary>
internal sealed class GpuMeshCache : IDisposable
{
    private const int EvictAfterFrames = 300;

    private readonly Dictionary<EngineMesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> stale = [];
    private readonly HashSet<EngineMesh> reported = new(ReferenceEqualityComparer.Instance);
    private int frame;

    public int Count => meshes.Count;

    /// <summary>The GPU mesh for <paramref name="mesh"/>, uploaded or updated as needed; null when it cannot be drawn.</summary>
    public GpuMesh? Get(EngineMesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            meshes[mesh] = gpu;
        }
        gpu.LastUsedFrame = frame;
        if (gpu.Sync(mesh)) return gpu;
        if (mesh.VertexCount > 0 && reported.Add(mesh))
        {
            Log.Error(mesh.VertexCount > GpuMesh.MaxVertices
                ? $"mesh '{mesh.Name}' has {mesh.VertexCount} vertices; at most {GpuMesh.MaxVertices} can be drawn, so it is skipped"
                : $"mesh '{mesh.Name}' has a triangle index outside its {mesh.VertexCount} vertices, so it is skipped");
        }
        return null;
    }

    /// <summary>Ends a frame; every few seconds releases meshes that were not drawn for a while.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % EvictAfterFrames != 0) return;
        foreach (var pair in meshes)
            if (frame - pair.Value.LastUsedFrame > EvictAfterFrames) stale.Add(pair.Key);
        foreach (var mesh in stale)
        {
            meshes[mesh].Dispose();
            meshes.Remove(mesh);
            reported.Remove(mesh);
        }
        stale.Clear();
    }

    public void Dispose()
    {
        foreach (var gpu in meshes.Values) gpu.Dispose();
        meshes.Clear();
    }
}
