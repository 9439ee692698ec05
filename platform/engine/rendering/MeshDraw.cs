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
    bool Floor);
