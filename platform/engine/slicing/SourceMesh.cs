using System.Numerics;
using Engine.Rendering;

namespace Engine.Slicing;

/// <summary>The arrays of the mesh being cut; optional attributes are empty when absent or of the wrong length.</summary>
internal readonly struct SourceMesh
{
    public readonly Vector3[] Vertices;
    public readonly Vector3[] Normals;
    public readonly Vector2[] Uvs;
    public readonly Color[] Colors;
    public readonly BoneWeight[] BoneWeights;

    public SourceMesh(Mesh mesh)
    {
        Vertices = mesh.Vertices;
        int n = Vertices.Length;
        Normals = mesh.Normals.Length == n ? mesh.Normals : [];
        Uvs = mesh.Uvs.Length == n ? mesh.Uvs : [];
        Colors = mesh.Colors.Length == n ? mesh.Colors : [];
        BoneWeights = mesh.BoneWeights.Length == n ? mesh.BoneWeights : [];
    }
}
