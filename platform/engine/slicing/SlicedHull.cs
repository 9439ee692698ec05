using Engine.Rendering;

namespace Engine.Slicing;

/// <summary>
/// The two halves of a cut mesh, in the cut mesh's local space. Each keeps the source's sub-meshes in
/// order and adds the cross-section as one more sub-mesh at <see cref="CrossSectionSubMesh"/>. The hull
/// objects made from it stand where the cut object stood, so the halves start exactly in its place.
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

    /// <summary>The material for the cut faces given when a scene object was sliced, or null.</summary>
    public Material? CrossSectionMaterial { get; internal set; }

    /// <summary>
    /// A new scene object (at the scene root) with <paramref name="original"/>'s world position, rotation
    /// and scale, a <see cref="MeshFilter"/> holding <see cref="UpperHull"/> and a <see cref="MeshRenderer"/>
    /// drawing it with the original's materials followed by the cross-section material
    /// (<paramref name="crossSectionMaterial"/>, else <see cref="CrossSectionMaterial"/>).
    /// </summary>
    public SceneObject CreateUpperHull(SceneObject original, Material? crossSectionMaterial = null) =>
        CreateHullObject(original, UpperHull, " (upper hull)", crossSectionMaterial ?? CrossSectionMaterial);

    /// <summary>As <see cref="CreateUpperHull"/>, for <see cref="LowerHull"/>.</summary>
    public SceneObject CreateLowerHull(SceneObject original, Material? crossSectionMaterial = null) =>
        CreateHullObject(original, LowerHull, " (lower hull)", crossSectionMaterial ?? CrossSectionMaterial);

    private SceneObject CreateHullObject(SceneObject original, Mesh mesh, string suffix, Material? crossSection)
    {
        ArgumentNullException.ThrowIfNull(original);
        var from = original.Transform;
        var hull = new SceneObject(original.Name + suffix);
        hull.Transform.Position = from.Position;
        hull.Transform.Rotation = from.Rotation;
        hull.Transform.LocalScale = from.LossyScale;
        hull.AddComponent<MeshFilter>().Mesh = mesh;
        hull.AddComponent<MeshRenderer>().SharedMaterials = HullMaterials(original.GetComponent<Renderer>(), crossSection);
        return hull;
    }

    /// <summary>
    /// One material per sub-mesh, with the cross-section's at <see cref="CrossSectionSubMesh"/>. When the
    /// original names fewer materials than its mesh has sub-meshes, its last one fills the gap (with none
    /// at all, the cross-section material does), so the cut faces never borrow a material of the body.
    /// </summary>
    private Material[] HullMaterials(Renderer? renderer, Material? crossSection)
    {
        var own = renderer?.SharedMaterials ?? [];
        int count = CrossSectionSubMesh + (crossSection is null ? 0 : 1);
        if (own.Length == 0 && crossSection is null) return [];
        var materials = new Material[count];
        for (int i = 0; i < CrossSectionSubMesh; i++)
            materials[i] = own.Length == 0 ? crossSection! : own[Math.Min(i, own.Length - 1)];
        if (crossSection is not null) materials[CrossSectionSubMesh] = crossSection;
        return materials;
    }
}
