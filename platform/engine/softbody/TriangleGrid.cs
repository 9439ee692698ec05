/*
 * Answers nearest-surface queries on a mesh after doing the costly filing once. The constructor
 * flattens the submeshes into one triangle list, gives each triangle a bounding sphere and files
 * its index under the cells it could matter to. TryClosest looks up the single cell holding the
 * point, skips triangles by sphere and runs ClosestOnTriangle on the others. Filing and lookup
 * must agree on CellOf, the key and the reach.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.SoftBodies;

/// <summary>
/// Closest points on a mesh's surface within a fixed reach, through a sparse grid of triangles (each filed
/// in every cell its box, grown by the reach, overlaps, so one cell answers a query). Blueprint-time only.
/// </summary>
internal sealed class TriangleGrid
{
    private readonly Vector3[] vertices;
    private readonly List<int> corners = [];
    private readonly Dictionary<long, List<int>> cells = [];
    private readonly float inverseCellSize;
    private readonly float reach;
    private readonly List<Vector4> bounds = [];

    public TriangleGrid(Mesh mesh, float reach)
    {
        vertices = mesh.Vertices;
        this.reach = reach;
        // The lower limit keeps the division finite for a reach of zero. Cell size affects only
        // speed, as the boxes are grown by the reach itself.
        float cellSize = MathF.Max(reach, 1e-4f);
        inverseCellSize = 1f / cellSize;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                // Taken before the corners are added, so triangle n owns corners 3n to 3n + 2 and
                // bounds[n].
                int index = corners.Count / 3;
                corners.Add(tris[t]);
                corners.Add(tris[t + 1]);
                corners.Add(tris[t + 2]);
                Vector3 a = vertices[tris[t]], b = vertices[tris[t + 1]], c = vertices[tris[t + 2]];
                var centre = (a + b + c) / 3f;
                float extent = MathF.Sqrt(MathF.Max(Vector3.DistanceSquared(a, centre), MathF.Max(Vector3.DistanceSquared(b, centre), Vector3.DistanceSquared(c, centre))));
                bounds.Add(new Vector4(centre, extent));
                // With reach 0.5, a triangle spanning x from 0 to 1 grows to -0.5..1.5 and is
                // filed in cells -1 to 3 along x.
                var min = Vector3.Min(vertices[tris[t]], Vector3.Min(vertices[tris[t + 1]], vertices[tris[t + 2]])) - new Vector3(reach);
                var max = Vector3.Max(vertices[tris[t]], Vector3.Max(vertices[tris[t + 1]], vertices[tris[t + 2]])) + new Vector3(reach);
                var (x0, y0, z0) = CellOf(min);
                var (x1, y1, z1) = CellOf(max);
                for (int x = x0; x <= x1; x++)
                    for (int y = y0; y <= y1; y++)
                        for (int z = z0; z <= z1; z++)
                        {
                            long key = PointGrid.Key(x, y, z);
                            if (!cells.TryGetValue(key, out var list))
                            {
                                list = [];
                                cells[key] = list;
                            }
                            list.Add(index);
                        }
            }
        }
    }

    /// <summary>The nearest surface point within the reach; false when no triangle is that close.</summary>
    public bool TryClosest(Vector3 point, out Vector3 closest, out float distance)
    {
        closest = default;
        // Squared, and compared strictly below, so a point exactly at the reach is not found.
        float best = reach * reach;
        bool found = false;
        var (cx, cy, cz) = CellOf(point);
        if (!cells.TryGetValue(PointGrid.Key(cx, cy, cz), out var list))
        {
            distance = float.MaxValue;
            return false;
        }
        foreach (int t in list)
        {
            // Triangles whose bounding sphere is out of reach cannot hold a nearer point.
            var sphere = bounds[t];
            // A lower bound on the distance to the triangle. It is negative inside the sphere,
            // where squaring it would wrongly skip the triangle, hence the sign test that follows.
            float gap = Vector3.Distance(new Vector3(sphere.X, sphere.Y, sphere.Z), point) - sphere.W;
            if (gap > 0f && gap * gap >= best) continue;
            var c = ClosestOnTriangle(point, vertices[corners[t * 3]], vertices[corners[t * 3 + 1]], vertices[corners[t * 3 + 2]]);
            float d = Vector3.DistanceSquared(c, point);
            if (d < best)
            {
                best = d;
                closest = c;
                found = true;
            }
        }
        distance = found ? MathF.Sqrt(best) : float.MaxValue;
        return found;
    }

    /// <summary>
    /// Floor, since a plain cast rounds towards zero and would merge the cells on both sides of it:
    /// -0.6 belongs to cell -1, not 0.
    /// </summary>
    private (int, int, int) CellOf(Vector3 p) =>
        ((int)MathF.Floor(p.X * inverseCellSize), (int)MathF.Floor(p.Y * inverseCellSize), (int)MathF.Floor(p.Z * inverseCellSize));

    /// <summary>Closest point of triangle abc to p, by the Voronoi region of p (vertex, edge or face).</summary>
    private static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        // The tests run in order, and later ones rely on earlier regions being ruled out.
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        // vc, vb and va are unscaled weights of corners c, b and a; one at or below zero puts p on
        // the outer side of the opposite edge. For a (0,0,0), b (4,0,0), c (0,4,0) and p (1,-1,0),
        // d1 = 4, d3 = -12 and vc = -64, giving a + ab · 0.25 = (1,0,0).
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        // Scales the weights to sum to 1. For the same triangle and p (1,1,5), va, vb and vc are
        // 128, 64 and 64, giving (1,1,0).
        float denominator = 1f / (va + vb + vc);
        return a + ab * (vb * denominator) + ac * (vc * denominator);
    }
}
