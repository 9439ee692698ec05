using System.Numerics;
using Engine.Rendering;

namespace Engine.Slicing;

/// <summary>Slicing of a scene object's mesh (its <see cref="MeshFilter"/>), for gameplay code.</summary>
public static class SceneObjectSlicing
{
    // Cuts happen on the main thread in the middle of a frame; one slicer there keeps its buffers warm.
    [ThreadStatic] private static MeshSlicer? slicer;

    /// <summary>
    /// Cuts the mesh of <paramref name="target"/>'s <see cref="MeshFilter"/> by the plane through
    /// <paramref name="planePoint"/> with normal <paramref name="planeNormal"/>, both in the object's local
    /// space. The cut faces get texture coordinates in <paramref name="crossSectionRegion"/> and the hull
    /// objects made from the result draw them with <paramref name="crossSectionMaterial"/>. Returns null
    /// when the plane misses the mesh, or (with an error logged) when there is no mesh to cut. The target
    /// itself is left unchanged.
    /// </summary>
    public static SlicedHull? Slice(this SceneObject target, Vector3 planePoint, Vector3 planeNormal,
        TextureRegion crossSectionRegion, Material? crossSectionMaterial)
    {
        ArgumentNullException.ThrowIfNull(target);
        var mesh = target.GetComponent<MeshFilter>()?.Mesh;
        if (mesh is null)
        {
            Log.Error($"MeshSlicer: '{target.Name}' not cut: it has no mesh filter with a mesh");
            return null;
        }
        var hull = (slicer ??= new MeshSlicer()).Slice(mesh, planePoint, planeNormal, crossSectionRegion);
        if (hull is not null) hull.CrossSectionMaterial = crossSectionMaterial;
        return hull;
    }
}
