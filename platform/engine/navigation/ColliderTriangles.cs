using System.Numerics;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Navigation;

/// <summary>
/// The surfaces of static colliders as world-space triangles, front faces out: boxes exactly, triangle
/// meshes as they are wound, convex meshes as their mesh's triangles turned outward. Spheres and capsules
/// count as the boxes around them, which only keeps walkers a little farther off.
/// </summary>
internal static class ColliderTriangles
{
    /// <summary>
    /// Adds the collider's triangles to <paramref name="into"/>; <paramref name="solid"/> tells whether they
    /// close a convex solid (everything but triangle meshes). False when it has no surface to add.
    /// </summary>
    public static bool Add(Collider collider, List<Vector3> into, out bool solid)
    {
        solid = collider is not MeshCollider;
        var toWorld = collider.ShapeOffset * collider.Transform.LocalToWorld;
        if (!IsUsable(toWorld)) return false;
        switch (collider)
        {
            case BoxCollider box:
                AddBox(toWorld, Vector3.Zero, box.size * 0.5f, into);
                return true;
            case SphereCollider sphere:
                AddBox(toWorld, Vector3.Zero, new Vector3(MathF.Abs(sphere.radius)), into);
                return true;
            case CapsuleCollider capsule:
                float r = MathF.Abs(capsule.radius);
                AddBox(toWorld, Vector3.Zero, new Vector3(r, MathF.Max(capsule.height * 0.5f, r), r), into);
                return true;
            case MeshCollider mesh when mesh.mesh is not null:
                AddMesh(mesh.mesh, toWorld, outward: false, into);
                return true;
            case ConvexMeshCollider convex when convex.mesh is not null:
                AddMesh(convex.mesh, toWorld, outward: true, into);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// The world box of a box collider that is not turned off the world axes (most level geometry): it can
    /// be filled straight into the grid, without cutting triangles.
    /// </summary>
    public static bool AxisAlignedBox(Collider collider, out Vector3 min, out Vector3 max)
    {
        min = max = Vector3.Zero;
        if (collider is not BoxCollider box) return false;
        var m = box.ShapeOffset * box.Transform.LocalToWorld;
        if (!IsUsable(m)) return false;
        float scale = MathF.Abs(m.M11) + MathF.Abs(m.M22) + MathF.Abs(m.M33);
        float eps = 1e-6f * scale;
        if (MathF.Abs(m.M12) > eps || MathF.Abs(m.M13) > eps || MathF.Abs(m.M21) > eps
            || MathF.Abs(m.M23) > eps || MathF.Abs(m.M31) > eps || MathF.Abs(m.M32) > eps) return false;
        var a = Vector3.Transform(-box.size * 0.5f, m);
        var b = Vector3.Transform(box.size * 0.5f, m);
        min = Vector3.Min(a, b);
        max = Vector3.Max(a, b);
        return true;
    }

    private static bool IsUsable(in Matrix4x4 m)
    {
        float det = m.GetDeterminant();
        return float.IsFinite(det) && MathF.Abs(det) > 1e-12f && float.IsFinite(m.M41 + m.M42 + m.M43);
    }

    private static void AddBox(in Matrix4x4 toWorld, Vector3 centre, Vector3 half, List<Vector3> into)
    {
        half = Vector3.Abs(half);
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var local = centre + new Vector3((i & 1) != 0 ? half.X : -half.X, (i & 2) != 0 ? half.Y : -half.Y, (i & 4) != 0 ? half.Z : -half.Z);
            c[i] = Vector3.Transform(local, toWorld);
        }
        var mid = Vector3.Transform(centre, toWorld);
        // Faces as corner quads (bit 0 = x, bit 1 = y, bit 2 = z), each turned outward below.
        AddQuad(c[0], c[2], c[6], c[4], mid, into); // -x
        AddQuad(c[1], c[3], c[7], c[5], mid, into); // +x
        AddQuad(c[0], c[1], c[5], c[4], mid, into); // -y
        AddQuad(c[2], c[3], c[7], c[6], mid, into); // +y
        AddQuad(c[0], c[1], c[3], c[2], mid, into); // -z
        AddQuad(c[4], c[5], c[7], c[6], mid, into); // +z
    }

    private static void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside, List<Vector3> into)
    {
        AddOutward(a, b, c, inside, into);
        AddOutward(a, c, d, inside, into);
    }

    private static void AddOutward(Vector3 a, Vector3 b, Vector3 c, Vector3 inside, List<Vector3> into)
    {
        var n = Vector3.Cross(b - a, c - a);
        into.Add(a);
        if (Vector3.Dot(n, a - inside) >= 0f)
        {
            into.Add(b);
            into.Add(c);
        }
        else
        {
            into.Add(c);
            into.Add(b);
        }
    }

    private static void AddMesh(Mesh mesh, in Matrix4x4 toWorld, bool outward, List<Vector3> into)
    {
        var vertices = mesh.Vertices;
        if (vertices.Length == 0) return;
        // A mirroring transform turns the winding over.
        bool flip = toWorld.GetDeterminant() < 0f;
        var inside = Vector3.Zero;
        if (outward)
        {
            for (int i = 0; i < vertices.Length; i++) inside += Vector3.Transform(vertices[i], toWorld);
            inside /= vertices.Length;
        }
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int ia = tris[i], ib = tris[i + 1], ic = tris[i + 2];
                if ((uint)ia >= (uint)vertices.Length || (uint)ib >= (uint)vertices.Length || (uint)ic >= (uint)vertices.Length) continue;
                var a = Vector3.Transform(vertices[ia], toWorld);
                var b = Vector3.Transform(vertices[ib], toWorld);
                var c = Vector3.Transform(vertices[ic], toWorld);
                if (outward)
                {
                    AddOutward(a, b, c, inside, into);
                    continue;
                }
                into.Add(a);
                into.Add(flip ? c : b);
                into.Add(flip ? b : c);
            }
        }
    }
}
