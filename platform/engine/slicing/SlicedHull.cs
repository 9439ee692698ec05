using Engine.Rendering;

namespace Engine.Slicing;

/// <summary>
/// The two halves of a cut mesh, in the cut mesh's local space. Each keeps the source's sub-meshes in
/// order and adds the cross-section as one more sub-mesh at <see cref="CrossSectionSubMesh"/>.
/// </summary>
public sealed class SlicedHull
{
    internal SlicedHull(Mesh upperHull, Mesh lowerHull, int crossSectionSubMesh)
    {
        UpperHull = upperHull;
        LowerHull = lowerHull;
        CrossSectionSubMesh = crossSectionSubMesh;
    }

    /// <summary>The part on the side the plane's normal points to; its cut face looks along -normal.</summary>
    public Mesh UpperHull { get; }

    /// <summary>The part behind the plane; its cut face looks along +normal.</summary>
    public Mesh LowerHull { get; }

    /// <summary>Index of the cross-section sub-mesh in both hulls: the source's sub-mesh count.</summary>
    public int CrossSectionSubMesh { get; }
}
