using System.Numerics;

namespace Engine.SoftBodies;

/// <summary>
/// A 3×3 matrix stored as three column vectors, in column-vector convention (M·v). Kept apart from
/// <see cref="Matrix4x4"/> (row-vector convention) so the shape-matching maths reads like its formulas.
/// </summary>
internal struct Mat3
{
    public Vector3 C0;
    public Vector3 C1;
    public Vector3 C2;

    public Mat3(Vector3 c0, Vector3 c1, Vector3 c2)
    {
        C0 = c0;
        C1 = c1;
        C2 = c2;
    }

    /// <summary>The rotation matrix of a unit quaternion: its columns are the turned x, y and z axes.</summary>
    public static Mat3 FromRotation(Quaternion q)
    {
        float x2 = q.X + q.X, y2 = q.Y + q.Y, z2 = q.Z + q.Z;
        float xx = q.X * x2, yy = q.Y * y2, zz = q.Z * z2;
        float xy = q.X * y2, xz = q.X * z2, yz = q.Y * z2;
        float wx = q.W * x2, wy = q.W * y2, wz = q.W * z2;
        return new(
            new Vector3(1f - yy - zz, xy + wz, xz - wy),
            new Vector3(xy - wz, 1f - xx - zz, yz + wx),
            new Vector3(xz + wy, yz - wx, 1f - xx - yy));
    }

    /// <summary>Adds the outer product a·bᵀ.</summary>
    public void AddOuter(Vector3 a, Vector3 b)
    {
        C0 += a * b.X;
        C1 += a * b.Y;
        C2 += a * b.Z;
    }

    public readonly Vector3 Transform(Vector3 v) => C0 * v.X + C1 * v.Y + C2 * v.Z;
}
