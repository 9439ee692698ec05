using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>
/// A triangle-mesh collider for static level geometry (all sub-meshes). Meant for colliders without a
/// body or on kinematic bodies; triangles have no volume, so dynamic bodies should use convex colliders.
/// </summary>
public sealed class MeshCollider : Collider
{
    /// <summary>The mesh, in the object's local space. Shared, not copied.</summary>
    public Mesh? mesh;

    public Mesh? Mesh
    {
        get => mesh;
        set { mesh = value; GeometryChanged(); }
    }

    internal override int Signature => HashCode.Combine(base.Signature, mesh, mesh?.Version ?? 0);

    internal override void BuildShapes(List<RigidBodyShape> into)
    {
        if (mesh is null)
        {
            Log.Warning($"MeshCollider on '{Name}': no mesh set; the collider has no shape");
            return;
        }
        var vertices = mesh.Vertices;
        var indices = new List<int>();
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            foreach (int i in mesh.GetTriangles(s))
            {
                if ((uint)i >= (uint)vertices.Length)
                {
                    Log.Warning($"MeshCollider on '{Name}': mesh '{mesh.Name}' has a triangle index {i} outside its {vertices.Length} vertices; the collider has no shape");
                    return;
                }
                indices.Add(i);
            }
        }
        indices.RemoveRange(indices.Count - indices.Count % 3, indices.Count % 3);
        if (indices.Count == 0)
        {
            Log.Warning($"MeshCollider on '{Name}': mesh '{mesh.Name}' has no triangles; the collider has no shape");
            return;
        }
        var points = new JVector[vertices.Length];
        for (int i = 0; i < points.Length; i++) points[i] = vertices[i].ToJ();
        var triangles = new TriangleMesh(points, indices.ToArray(), ignoreDegenerated: true);
        into.AddRange(TriangleShape.CreateAllShapes(triangles));
    }
}
