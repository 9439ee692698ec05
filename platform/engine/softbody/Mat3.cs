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

    public static Mat3 FromRotation(Quaternion q) =>
        new(Vector3.Transform(Vector3.UnitX, q), Vector3.Transform(Vector3.UnitY, q), Vector3.Transform(Vector3.UnitZ, q));

    /// <summary>Adds the outer product a·bᵀ.</summary>
    public void AddOuter(Vector3 a, Vector3 b)
    {
        C0 += a * b.X;
        C1 += a * b.Y;
        C2 += a * b.Z;
    }

    public readonly Vector3 Transform(Vector3 v) => C0 * v.X + C1 * v.Y + C2 * v.Z;
}
