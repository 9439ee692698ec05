using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Volume, centre of mass and inertia (about the local origin, unit density) of the convex hull of a
/// small point set: the hull is built incrementally (fine for the few hundred points a collider keeps),
/// then integrated as tetrahedra from the origin to each face.
/// </summary>
internal static class HullMassProperties
{
    /// <summary>False when the points give no hull with volume (flat, or too few distinct points).</summary>
    public static bool TryCompute(ReadOnlySpan<JVector> points, out float volume, out JVector centre, out JSymmetricMatrix inertia)
    {
        volume = 0f;
        centre = JVector.Zero;
        inertia = JSymmetricMatrix.Zero;
        List<(int A, int B, int C)>? faces = BuildHull(points);
        if (faces is null) return false;

        // Integrated in double: the sums cancel heavily for a body far from its origin.
        double v = 0, cx = 0, cy = 0, cz = 0, xx = 0, yy = 0, zz = 0, xy = 0, xz = 0, yz = 0;
        foreach (var (ia, ib, ic) in faces)
        {
            JVector a = points[ia], b = points[ib], c = points[ic];
            double ax = a.X, ay = a.Y, az = a.Z, bx = b.X, by = b.Y, bz = b.Z, qx = c.X, qy = c.Y, qz = c.Z;
            double det = ax * (by * qz - bz * qy) - ay * (bx * qz - bz * qx) + az * (bx * qy - by * qx);
            double tv = det / 6.0;
            double sx = ax + bx + qx, sy = ay + by + qy, sz = az + bz + qz;
            v += tv;
            cx += tv * sx / 4.0;
            cy += tv * sy / 4.0;
            cz += tv * sz / 4.0;
            // The second moment of a tetrahedron with one corner at the origin: V/20 (sum of v vT + s sT).
            double k = tv / 20.0;
            xx += k * (ax * ax + bx * bx + qx * qx + sx * sx);
            yy += k * (ay * ay + by * by + qy * qy + sy * sy);
            zz += k * (az * az + bz * bz + qz * qz + sz * sz);
            xy += k * (ax * ay + bx * by + qx * qy + sx * sy);
            xz += k * (ax * az + bx * bz + qx * qz + sx * sz);
            yz += k * (ay * az + by * bz + qy * qz + sy * sz);
        }

        if (!(v > 0) || !double.IsFinite(v)) return false;
        volume = (float)v;
        centre = new JVector((float)(cx / v), (float)(cy / v), (float)(cz / v));
        inertia = new JSymmetricMatrix
        {
            M11 = (float)(yy + zz),
            M22 = (float)(xx + zz),
            M33 = (float)(xx + yy),
            M12 = (float)-xy,
            M13 = (float)-xz,
            M23 = (float)-yz,
        };
        return true;
    }

    /// <summary>The hull's faces, each wound so that its normal (b - a) x (c - a) points out; null when flat.</summary>
    private static List<(int A, int B, int C)>? BuildHull(ReadOnlySpan<JVector> points)
    {
        int n = points.Length;
        if (n < 4) return null;
        JVector min = points[0], max = points[0];
        for (int i = 1; i < n; i++)
        {
            min = JVector.Min(min, points[i]);
            max = JVector.Max(max, points[i]);
        }

        JVector extent = max - min;
        float scale = MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z));
        if (!(scale > 0f) || !float.IsFinite(scale)) return null;
        float eps = scale * 1e-5f;

        // A first tetrahedron as large as cheaply found: two far points, the farthest from their line, the
        // farthest from their plane.
        int i0 = 0, i1 = Farthest(points, points[0]);
        JVector edge = points[i1] - points[i0];
        int i2 = -1;
        float bestArea = eps * edge.Length();
        for (int i = 0; i < n; i++)
        {
            float area = (edge % (points[i] - points[i0])).Length();
            if (area > bestArea) { bestArea = area; i2 = i; }
        }

        if (i2 < 0) return null;
        JVector normal = JVector.Normalize(edge % (points[i2] - points[i0]));
        int i3 = -1;
        float bestHeight = eps;
        for (int i = 0; i < n; i++)
        {
            float height = MathF.Abs(JVector.Dot(points[i] - points[i0], normal));
            if (height > bestHeight) { bestHeight = height; i3 = i; }
        }

        if (i3 < 0) return null;
        if (JVector.Dot(points[i3] - points[i0], normal) > 0f) (i1, i2) = (i2, i1);
        var faces = new List<Face>(4 * n);
        faces.Add(new Face(points, i0, i1, i2));
        faces.Add(new Face(points, i0, i3, i1));
        faces.Add(new Face(points, i1, i3, i2));
        faces.Add(new Face(points, i2, i3, i0));

        var edges = new List<(int A, int B)>();
        for (int p = 0; p < n; p++)
        {
            if (p == i0 || p == i1 || p == i2 || p == i3) continue;
            JVector point = points[p];

            // Faces that see the point go; the edges they leave open are collected as they go.
            edges.Clear();
            for (int f = faces.Count - 1; f >= 0; f--)
            {
                Face face = faces[f];
                if (JVector.Dot(face.Normal, point) - face.Offset <= eps) continue;
                edges.Add((face.A, face.B));
                edges.Add((face.B, face.C));
                edges.Add((face.C, face.A));
                faces[f] = faces[^1];
                faces.RemoveAt(faces.Count - 1);
            }

            // The horizon: edges of the visible region whose twin belongs to a face that stays.
            for (int e = 0; e < edges.Count; e++)
            {
                var (a, b) = edges[e];
                if (!edges.Contains((b, a))) faces.Add(new Face(points, a, b, p));
            }
        }

        var result = new List<(int A, int B, int C)>(faces.Count);
        foreach (Face face in faces) result.Add((face.A, face.B, face.C));
        return result;
    }

    /// <summary>A hull face with its unit outward normal and its plane's distance from the origin.</summary>
    private readonly struct Face
    {
        public readonly int A, B, C;
        public readonly JVector Normal;
        public readonly float Offset;

        public Face(ReadOnlySpan<JVector> points, int a, int b, int c)
        {
            A = a;
            B = b;
            C = c;
            JVector normal = (points[b] - points[a]) % (points[c] - points[a]);
            float length = normal.Length();
            Normal = length > 0f ? normal * (1f / length) : JVector.Zero;
            Offset = JVector.Dot(Normal, points[a]);
        }
    }

    private static int Farthest(ReadOnlySpan<JVector> points, JVector from)
    {
        int best = 0;
        float bestDistance = -1f;
        for (int i = 0; i < points.Length; i++)
        {
            float d = (points[i] - from).LengthSquared();
            if (d > bestDistance) { bestDistance = d; best = i; }
        }

        return best;
    }
}
