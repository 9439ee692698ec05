using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.SoftBody;

/// <summary>Closed meshes shaped like the halves a cut leaves, built in code.</summary>
internal static class TestMeshes
{
    /// <summary>
    /// A box from <paramref name="min"/> to <paramref name="max"/>, each face split into n×n quads (12·n² triangles),
    /// flat-shaded (split vertices per face) like a sliced hull, front faces clockwise seen from outside.
    /// </summary>
    public static Mesh Box(Vector3 min, Vector3 max, int n)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        var size = max - min;
        // Each face: a corner and its two edge vectors.
        (Vector3 origin, Vector3 u, Vector3 v)[] faces =
        [
            (new(min.X, min.Y, min.Z), new(0, size.Y, 0), new(0, 0, size.Z)),   // −x
            (new(max.X, min.Y, min.Z), new(0, 0, size.Z), new(0, size.Y, 0)),   // +x
            (new(min.X, min.Y, min.Z), new(0, 0, size.Z), new(size.X, 0, 0)),   // −y
            (new(min.X, max.Y, min.Z), new(size.X, 0, 0), new(0, 0, size.Z)),   // +y
            (new(min.X, min.Y, min.Z), new(size.X, 0, 0), new(0, size.Y, 0)),   // −z
            (new(min.X, min.Y, max.Z), new(0, size.Y, 0), new(size.X, 0, 0)),   // +z
        ];
        foreach (var (origin, u, v) in faces)
        {
            int start = vertices.Count;
            for (int i = 0; i <= n; i++)
                for (int j = 0; j <= n; j++)
                    vertices.Add(origin + u * (i / (float)n) + v * (j / (float)n));
            for (int i = 0; i < n; i++)
                for (int j = 0; j < n; j++)
                {
                    int a = start + i * (n + 1) + j, b = a + n + 1, c = b + 1, d = a + 1;
                    AddFacing(vertices, triangles, a, b, c, (min + max) * 0.5f);
                    AddFacing(vertices, triangles, a, c, d, (min + max) * 0.5f);
                }
        }
        return Build("box", vertices, triangles);
    }

    /// <summary>A hemisphere (dome up, flat cut face down at y = 0) of the given radius, closed by its disc.</summary>
    public static Mesh HalfSphere(float radius, int rings, int segments)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float polar = MathF.PI * 0.5f * r / rings;
            for (int s = 0; s < segments; s++)
            {
                float azimuth = 2f * MathF.PI * s / segments;
                vertices.Add(new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth)) * radius);
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * segments + s, b = r * segments + (s + 1) % segments;
                int c = (r + 1) * segments + s, d = (r + 1) * segments + (s + 1) % segments;
                AddFacing(vertices, triangles, a, c, d, Vector3.Zero);
                AddFacing(vertices, triangles, a, d, b, Vector3.Zero);
            }
        int centre = vertices.Count;
        vertices.Add(Vector3.Zero);
        int rim = rings * segments;
        for (int s = 0; s < segments; s++)
            AddFacing(vertices, triangles, centre, rim + s, rim + (s + 1) % segments, new Vector3(0, 1, 0));
        return Build("half sphere", vertices, triangles);
    }

    /// <summary>Orients the triangle so its front faces away from <paramref name="inside"/>.</summary>
    private static void AddFacing(List<Vector3> v, List<int> t, int a, int b, int c, Vector3 inside)
    {
        var centroid = (v[a] + v[b] + v[c]) / 3f;
        if (Vector3.Dot(Vector3.Cross(v[b] - v[a], v[c] - v[a]), centroid - inside) < 0) (b, c) = (c, b);
        t.Add(a); t.Add(b); t.Add(c);
    }

    private static Mesh Build(string name, List<Vector3> vertices, List<int> triangles)
    {
        var mesh = new Mesh { Name = name, Vertices = vertices.ToArray() };
        mesh.SetTriangles(0, triangles.ToArray());
        mesh.RecalculateNormals();
        return mesh;
    }
}
