using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Ready-made low-poly meshes centred on the origin, with split (faceted) normals and 0..1 UVs per face.
/// Each call returns a new mesh.
/// </summary>
public static class Primitives
{
    /// <summary>A box of the given size (default a unit cube): 24 vertices, 12 triangles.</summary>
    public static Mesh Cube(Vector3? size = null)
    {
        var half = (size ?? Vector3.One) * 0.5f;
        var builder = new FacetBuilder();
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * half;
            var du = u * half;
            var dv = v * half;
            builder.Quad(c - du - dv, c - du + dv, c + du + dv, c + du - dv, n);
        }
        return builder.Build("Cube");
    }

    /// <summary>A flat square in the xz plane facing +y, <paramref name="size"/> units wide.</summary>
    public static Mesh Plane(float size = 10f)
    {
        float h = size * 0.5f;
        var builder = new FacetBuilder();
        builder.Quad(new(-h, 0, -h), new(-h, 0, h), new(h, 0, h), new(h, 0, -h), Vector3.UnitY);
        return builder.Build("Plane");
    }

    /// <summary>A faceted sphere of the given radius (latitude bands × longitude segments).</summary>
    public static Mesh Sphere(float radius = 0.5f, int bands = 8, int segments = 12)
    {
        bands = Math.Max(2, bands);
        segments = Math.Max(3, segments);
        var builder = new FacetBuilder();
        for (int b = 0; b < bands; b++)
        {
            float t0 = MathF.PI * b / bands, t1 = MathF.PI * (b + 1) / bands;
            for (int s = 0; s < segments; s++)
            {
                float p0 = 2f * MathF.PI * s / segments, p1 = 2f * MathF.PI * (s + 1) / segments;
                var a = Point(t0, p0) * radius;
                var bq = Point(t1, p0) * radius;
                var c = Point(t1, p1) * radius;
                var d = Point(t0, p1) * radius;
                if (b == 0) builder.Triangle(a, bq, c);
                else if (b == bands - 1) builder.Triangle(a, bq, d);
                else builder.Quad(a, bq, c, d, Vector3.Normalize(a + bq + c + d));
            }
        }
        return builder.Build("Sphere");

        static Vector3 Point(float theta, float phi) =>
            new(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
    }

    /// <summary>An upright faceted cylinder (axis y) of the given radius and height, capped at both ends.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 12)
    {
        segments = Math.Max(3, segments);
        var builder = new FacetBuilder();
        float h = height * 0.5f;
        for (int s = 0; s < segments; s++)
        {
            float p0 = 2f * MathF.PI * s / segments, p1 = 2f * MathF.PI * (s + 1) / segments;
            var r0 = new Vector3(MathF.Cos(p0), 0, MathF.Sin(p0)) * radius;
            var r1 = new Vector3(MathF.Cos(p1), 0, MathF.Sin(p1)) * radius;
            builder.Quad(r0 + new Vector3(0, -h, 0), r0 + new Vector3(0, h, 0), r1 + new Vector3(0, h, 0), r1 + new Vector3(0, -h, 0),
                Vector3.Normalize(r0 + r1));
            builder.Triangle(new Vector3(0, h, 0), r1 + new Vector3(0, h, 0), r0 + new Vector3(0, h, 0));
            builder.Triangle(new Vector3(0, -h, 0), r0 + new Vector3(0, -h, 0), r1 + new Vector3(0, -h, 0));
        }
        return builder.Build("Cylinder");
    }

    /// <summary>
    /// Collects flat facets. Every facet of these closed, origin-centred shapes is wound clockwise seen from
    /// outside (the engine's front-face rule), whatever order the corners are given in.
    /// </summary>
    private sealed class FacetBuilder
    {
        private readonly List<Vector3> vertices = [];
        private readonly List<Vector3> normals = [];
        private readonly List<Vector2> uvs = [];
        private readonly List<int> triangles = [];

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
        {
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0f) (b, d) = (d, b);
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            int i = vertices.Count;
            vertices.AddRange([a, b, c, d]);
            normals.AddRange([n, n, n, n]);
            uvs.AddRange([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
            triangles.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
        }

        public void Triangle(Vector3 a, Vector3 b, Vector3 c)
        {
            var outward = a + b + c;
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0f) (b, c) = (c, b);
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            int i = vertices.Count;
            vertices.AddRange([a, b, c]);
            normals.AddRange([n, n, n]);
            uvs.AddRange([new(0, 0), new(0.5f, 1), new(1, 0)]);
            triangles.AddRange([i, i + 1, i + 2]);
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh { Name = name, Vertices = vertices.ToArray(), Normals = normals.ToArray(), Uvs = uvs.ToArray() };
            mesh.SetTriangles(0, triangles.ToArray());
            return mesh;
        }
    }
}
