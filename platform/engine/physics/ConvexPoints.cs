using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Prepares a mesh's points for a convex hull shape: drops duplicates and non-finite points, keeps at most
/// <see cref="MaxPoints"/> points on the hull (Jitter2's point clouds are meant for about that many), and
/// tells whether the points span a volume at all.
/// </summary>
internal static class ConvexPoints
{
    public const int MaxPoints = 300;

    private static readonly Vector3[] Directions = FibonacciSphere(MaxPoints);

    /// <summary>Fills <paramref name="into"/> with the reduced points; returns false when they enclose no volume.</summary>
    public static bool Reduce(ReadOnlySpan<Vector3> source, List<Vector3> into, out Vector3 min, out Vector3 max)
    {
        into.Clear();
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        var unique = new HashSet<Vector3>();
        foreach (var p in source)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) continue;
            if (!unique.Add(p)) continue;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        if (unique.Count == 0)
        {
            min = max = Vector3.Zero;
            return false;
        }
        if (unique.Count <= MaxPoints)
        {
            into.AddRange(unique);
        }
        else
        {
            // The extreme point in each of a spread of directions lies on the hull; together they keep its shape.
            var all = new List<Vector3>(unique);
            var picked = new HashSet<int>();
            foreach (var d in Directions)
            {
                int best = 0;
                float bestDot = float.MinValue;
                for (int i = 0; i < all.Count; i++)
                {
                    float dot = Vector3.Dot(all[i], d);
                    if (dot > bestDot) { bestDot = dot; best = i; }
                }
                if (picked.Add(best)) into.Add(all[best]);
            }
        }
        return SpansVolume(into, max - min);
    }

    /// <summary>True when some four of the points form a tetrahedron that is not flat relative to the points' extent.</summary>
    private static bool SpansVolume(List<Vector3> points, Vector3 extent)
    {
        if (points.Count < 4) return false;
        float scale = MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z));
        if (scale <= 0f) return false;
        float eps = scale * 1e-4f;
        var a = points[0];
        int bi = Farthest(points, a);
        var b = points[bi];
        var ab = b - a;
        if (ab.Length() < eps) return false;
        int ci = -1;
        float bestArea = 0f;
        for (int i = 0; i < points.Count; i++)
        {
            float area = Vector3.Cross(ab, points[i] - a).Length();
            if (area > bestArea) { bestArea = area; ci = i; }
        }
        if (ci < 0 || bestArea < eps * ab.Length()) return false;
        var normal = Vector3.Normalize(Vector3.Cross(ab, points[ci] - a));
        float bestHeight = 0f;
        for (int i = 0; i < points.Count; i++) bestHeight = MathF.Max(bestHeight, MathF.Abs(Vector3.Dot(points[i] - a, normal)));
        return bestHeight >= eps;
    }

    private static int Farthest(List<Vector3> points, Vector3 from)
    {
        int best = 0;
        float bestDist = -1f;
        for (int i = 0; i < points.Count; i++)
        {
            float d = Vector3.DistanceSquared(points[i], from);
            if (d > bestDist) { bestDist = d; best = i; }
        }
        return best;
    }

    private static Vector3[] FibonacciSphere(int count)
    {
        var dirs = new Vector3[count];
        float golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (int i = 0; i < count; i++)
        {
            float y = 1f - 2f * (i + 0.5f) / count;
            float r = MathF.Sqrt(1f - y * y);
            float theta = golden * i;
            dirs[i] = new Vector3(MathF.Cos(theta) * r, y, MathF.Sin(theta) * r);
        }
        return dirs;
    }
}
