using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Slicing;

/// <summary>
/// Procedural closed meshes for slicing tests, wound like every engine mesh: clockwise front faces, so
/// cross(b - a, c - a) points out of the solid. Faces get their own vertices (hard edges and UV seams),
/// which is what makes welding of cut points necessary.
/// </summary>
internal static class TestMeshes
{
    public static Mesh Box(Vector3 center, Vector3 size, int subMeshes = 1) =>
        new Builder(subMeshes).AddBox(center, size, topSubMesh: subMeshes - 1).Build("box");

    /// <summary>Two separate boxes in one mesh: a plane through both gives two cross-section loops.</summary>
    public static Mesh TwoBoxes(float gap) =>
        new Builder(1)
            .AddBox(new Vector3(-(0.5f + gap / 2), 0, 0), Vector3.One, 0)
            .AddBox(new Vector3(0.5f + gap / 2, 0, 0), Vector3.One, 0)
            .Build("two boxes");

    /// <summary>An L-shaped prism: the L (2 x 2 with a 1 x 1 notch) in x/y, extruded from z = 0 to z = depth.</summary>
    public static Mesh LPrism(float depth = 1f)
    {
        Vector2[] outline = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)];
        int[] face = [0, 1, 2, 0, 2, 3, 0, 3, 4, 0, 4, 5];
        return new Builder(1).AddPrism(outline, face, depth).Build("L prism");
    }

    public const float LPrismArea = 3f;

    /// <summary>
    /// A 4 x 2 block (x -2..2, y -1..1, z 0..1) with a V notch in its top whose bottom edge runs along
    /// z at x = 0, y = 0: the plane y = 0 touches the surface along that edge, inside the cut face.
    /// </summary>
    public static Mesh NotchedPrism()
    {
        Vector2[] outline = [new(-2, -1), new(2, -1), new(2, 1), new(1, 1), new(0, 0), new(-1, 1), new(-2, 1)];
        int[] face = [0, 1, 4, 1, 2, 3, 1, 3, 4, 0, 4, 5, 0, 5, 6];
        return new Builder(1).AddPrism(outline, face, 1f).Build("notched prism");
    }

    /// <summary>UV sphere with shared vertices (smooth normals), a UV seam and single pole points.</summary>
    public static Mesh UvSphere(Vector3 center, float radius, int rings, int segments)
    {
        var b = new Builder(1);
        var positions = new Vector3[rings + 1, segments];
        for (int r = 0; r <= rings; r++)
        {
            double theta = Math.PI * r / rings;
            for (int s = 0; s < segments; s++)
            {
                double phi = 2 * Math.PI * s / segments;
                var dir = r == 0 ? Vector3.UnitY : r == rings ? -Vector3.UnitY
                    : new Vector3((float)(Math.Sin(theta) * Math.Cos(phi)), (float)Math.Cos(theta), (float)(Math.Sin(theta) * Math.Sin(phi)));
                positions[r, s] = center + dir * radius;
            }
        }
        // One more column at the seam, at exactly the positions of the first, with u = 1.
        var index = new int[rings + 1, segments + 1];
        for (int r = 0; r <= rings; r++)
        for (int s = 0; s <= segments; s++)
        {
            var p = positions[r, s % segments];
            index[r, s] = b.Vertex(p, Vector3.Normalize(p - center), new Vector2((float)s / segments, 1f - (float)r / rings));
        }
        for (int r = 0; r < rings; r++)
        for (int s = 0; s < segments; s++)
        {
            int a = index[r, s], c = index[r, s + 1], d = index[r + 1, s], e = index[r + 1, s + 1];
            if (r != 0) b.Triangle(0, a, c, d, positions[r, s] - center);
            if (r != rings - 1) b.Triangle(0, c, e, d, positions[r, s] - center);
        }
        return b.Build("sphere");
    }

    /// <summary>A torus around the y axis (ring radius <paramref name="major"/>, tube radius <paramref name="minor"/>).</summary>
    public static Mesh Torus(float major, float minor, int ringSegments, int tubeSegments)
    {
        var b = new Builder(1);
        var index = new int[ringSegments, tubeSegments];
        for (int i = 0; i < ringSegments; i++)
        {
            double a = 2 * Math.PI * i / ringSegments;
            var radial = new Vector3((float)Math.Cos(a), 0, (float)Math.Sin(a));
            for (int j = 0; j < tubeSegments; j++)
            {
                double t = 2 * Math.PI * j / tubeSegments;
                var normal = radial * (float)Math.Cos(t) + Vector3.UnitY * (float)Math.Sin(t);
                index[i, j] = b.Vertex(radial * major + normal * minor, normal, new Vector2((float)i / ringSegments, (float)j / tubeSegments));
            }
        }
        for (int i = 0; i < ringSegments; i++)
        for (int j = 0; j < tubeSegments; j++)
        {
            int i1 = (i + 1) % ringSegments, j1 = (j + 1) % tubeSegments;
            var outward = b.Normal(index[i, j]);
            b.Triangle(0, index[i, j], index[i1, j], index[i1, j1], outward);
            b.Triangle(0, index[i, j], index[i1, j1], index[i, j1], outward);
        }
        return b.Build("torus");
    }

    /// <summary>An open box: the top face (+y) is missing.</summary>
    public static Mesh OpenBox(Vector3 center, Vector3 size) =>
        new Builder(1).AddBox(center, size, 0, skipTop: true).Build("open box");

    /// <summary>The same surface facing inward: inside a larger closed mesh it is a cavity.</summary>
    public static Mesh Inverted(Mesh mesh)
    {
        var copy = mesh.Copy();
        for (int s = 0; s < copy.SubMeshCount; s++)
        {
            var t = (int[])copy.GetTriangles(s).Clone();
            for (int i = 0; i < t.Length; i += 3) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
            copy.SetTriangles(s, t);
        }
        copy.Normals = copy.Normals.Select(n => -n).ToArray();
        return copy;
    }

    public static Mesh Moved(Mesh mesh, Vector3 offset)
    {
        var copy = mesh.Copy();
        copy.Vertices = copy.Vertices.Select(v => v + offset).ToArray();
        return copy;
    }

    public static Mesh Combine(string name, params Mesh[] meshes)
    {
        var b = new Builder(1);
        foreach (var m in meshes)
        {
            int offset = b.VertexCount;
            for (int i = 0; i < m.VertexCount; i++) b.Vertex(m.Vertices[i], m.Normals[i], m.Uvs[i]);
            var tris = m.GetTriangles(0);
            for (int i = 0; i < tris.Length; i += 3) b.RawTriangle(0, tris[i] + offset, tris[i + 1] + offset, tris[i + 2] + offset);
        }
        return b.Build(name);
    }

    private sealed class Builder(int subMeshes)
    {
        private readonly List<Vector3> positions = [];
        private readonly List<Vector3> normals = [];
        private readonly List<Vector2> uvs = [];
        private readonly List<int>[] triangles = Enumerable.Range(0, subMeshes).Select(_ => new List<int>()).ToArray();

        public int VertexCount => positions.Count;

        public Vector3 Normal(int vertex) => normals[vertex];

        public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
        {
            positions.Add(position);
            normals.Add(normal);
            uvs.Add(uv);
            return positions.Count - 1;
        }

        public void RawTriangle(int sub, int a, int b, int c) => triangles[sub].AddRange([a, b, c]);

        /// <summary>Adds the triangle wound so that its front faces along <paramref name="outward"/>.</summary>
        public void Triangle(int sub, int a, int b, int c, Vector3 outward)
        {
            var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            if (Vector3.Dot(n, outward) >= 0) triangles[sub].AddRange([a, b, c]);
            else triangles[sub].AddRange([a, c, b]);
        }

        public Builder Quad(int sub, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 outward)
        {
            int a = Vertex(p0, outward, new Vector2(0, 0));
            int b = Vertex(p1, outward, new Vector2(1, 0));
            int c = Vertex(p2, outward, new Vector2(1, 1));
            int d = Vertex(p3, outward, new Vector2(0, 1));
            Triangle(sub, a, b, c, outward);
            Triangle(sub, a, c, d, outward);
            return this;
        }

        public Builder AddBox(Vector3 center, Vector3 size, int topSubMesh, bool skipTop = false)
        {
            var h = size / 2;
            Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
            Quad(0, P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), Vector3.UnitX);
            Quad(0, P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), -Vector3.UnitX);
            if (!skipTop) Quad(topSubMesh, P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), Vector3.UnitY);
            Quad(0, P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), -Vector3.UnitY);
            Quad(0, P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitZ);
            Quad(0, P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), -Vector3.UnitZ);
            return this;
        }

        public Builder AddPrism(Vector2[] outline, int[] face, float depth)
        {
            int n = outline.Length;
            for (int i = 0; i < n; i++)
            {
                var a = outline[i];
                var b = outline[(i + 1) % n];
                var edge = b - a;
                // The outline runs counter-clockwise in x/y, so the outside is to the right of each edge.
                var outward = Vector3.Normalize(new Vector3(edge.Y, -edge.X, 0));
                Quad(0, new Vector3(a, 0), new Vector3(b, 0), new Vector3(b, depth), new Vector3(a, depth), outward);
            }
            int[] front = new int[n], back = new int[n];
            for (int i = 0; i < n; i++)
            {
                front[i] = Vertex(new Vector3(outline[i], 0), -Vector3.UnitZ, outline[i]);
                back[i] = Vertex(new Vector3(outline[i], depth), Vector3.UnitZ, outline[i]);
            }
            for (int i = 0; i < face.Length; i += 3)
            {
                Triangle(0, front[face[i]], front[face[i + 1]], front[face[i + 2]], -Vector3.UnitZ);
                Triangle(0, back[face[i]], back[face[i + 1]], back[face[i + 2]], Vector3.UnitZ);
            }
            return this;
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh
            {
                Name = name,
                Vertices = positions.ToArray(),
                Normals = normals.ToArray(),
                Uvs = uvs.ToArray(),
                SubMeshCount = triangles.Length,
            };
            for (int i = 0; i < triangles.Length; i++) mesh.SetTriangles(i, triangles[i].ToArray());
            return mesh;
        }
    }
}
