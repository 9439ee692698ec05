using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Slicing;

/// <summary>Geometric checks on meshes: closedness, enclosed volume, where sub-mesh vertices lie.</summary>
internal static class MeshChecks
{
    /// <summary>
    /// Every edge, after welding vertices by position, is used once in each direction: the surface is closed
    /// and its triangles are wound consistently.
    /// </summary>
    public static void AssertClosed(Mesh mesh)
    {
        var ids = new Dictionary<Vector3, int>();
        var directed = new Dictionary<(int, int), int>();
        var v = mesh.Vertices;
        int Id(int i)
        {
            if (!ids.TryGetValue(v[i], out int id)) ids[v[i]] = id = ids.Count;
            return id;
        }
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            for (int i = 0; i < t.Length; i += 3)
            {
                int a = Id(t[i]), b = Id(t[i + 1]), c = Id(t[i + 2]);
                if (a == b || b == c || a == c) Assert.Fail($"{mesh.Name}: triangle with a repeated corner in sub-mesh {s}");
                foreach (var e in new[] { (a, b), (b, c), (c, a) })
                    directed[e] = directed.GetValueOrDefault(e) + 1;
            }
        }
        foreach (var (edge, count) in directed)
        {
            if (count != 1) Assert.Fail($"{mesh.Name}: edge {edge} used {count} times in one direction");
            if (directed.GetValueOrDefault((edge.Item2, edge.Item1)) != 1)
                Assert.Fail($"{mesh.Name}: edge between {Key(ids, edge.Item1)} and {Key(ids, edge.Item2)} has no opposite");
        }
    }

    private static Vector3 Key(Dictionary<Vector3, int> ids, int id) => ids.First(p => p.Value == id).Key;

    /// <summary>Enclosed volume (positive for outward-facing triangles), summed in doubles about the bounds' centre.</summary>
    public static double Volume(Mesh mesh)
    {
        var o = mesh.Bounds.Center;
        double sum = 0;
        var v = mesh.Vertices;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            for (int i = 0; i < t.Length; i += 3)
            {
                var a = D(v[t[i]] - o);
                var b = D(v[t[i + 1]] - o);
                var c = D(v[t[i + 2]] - o);
                sum += a.X * (b.Y * c.Z - b.Z * c.Y) + a.Y * (b.Z * c.X - b.X * c.Z) + a.Z * (b.X * c.Y - b.Y * c.X);
            }
        }
        return sum / 6;
    }

    private static (double X, double Y, double Z) D(Vector3 v) => (v.X, v.Y, v.Z);

    /// <summary>Distinct vertex indices used by one sub-mesh.</summary>
    public static IEnumerable<int> VerticesOf(Mesh mesh, int subMesh) => mesh.GetTriangles(subMesh).Distinct();

    public static double PlaneDistance(Vector3 p, Vector3 planePoint, Vector3 planeNormal)
    {
        var n = Vector3.Normalize(planeNormal);
        return ((double)p.X - planePoint.X) * n.X + ((double)p.Y - planePoint.Y) * n.Y + ((double)p.Z - planePoint.Z) * n.Z;
    }
}
