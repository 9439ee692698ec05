using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// One sub-mesh to draw, resolved: its material, world matrix (row-vector), pass, the faces to leave out
/// and whether it is shaded as a floor (a faint tile pattern that makes motion over it readable).
/// </summary>
public readonly record struct MeshDraw(
    Mesh Mesh,
    int SubMesh,
    Material Material,
    Matrix4x4 World,
    DrawPass Pass,
    CullFace Cull,
    bool Floor)
{
    /// <summary>
    /// On a solid surface: the same sub-mesh's <see cref="DrawPass.Outline"/> draw follows later in the list,
    /// so a backend may draw the outline together with the surface and pass over that draw.
    /// </summary>
    public bool OutlineFollows { get; init; }
}
