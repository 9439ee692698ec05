using System.Numerics;

namespace Engine.Slicing;

/// <summary>
/// A double-precision point or direction. Plane distances and cut points are computed in doubles so that
/// meshes whose vertices sit far from their origin cut as cleanly as meshes near it.
/// </summary>
internal readonly record struct Vec3d(double X, double Y, double Z)
{
    public static Vec3d From(Vector3 v) => new(v.X, v.Y, v.Z);

    public Vector3 ToVector3() => new((float)X, (float)Y, (float)Z);

    public static Vec3d operator +(Vec3d a, Vec3d b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static Vec3d operator -(Vec3d a, Vec3d b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static Vec3d operator *(Vec3d a, double s) => new(a.X * s, a.Y * s, a.Z * s);

    public static double Dot(Vec3d a, Vec3d b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    public static Vec3d Cross(Vec3d a, Vec3d b) =>
        new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    public double Length => Math.Sqrt(X * X + Y * Y + Z * Z);

    public Vec3d Normalized()
    {
        double len = Length;
        return len > 0 ? this * (1.0 / len) : this;
    }

    /// <summary>Lexicographic order, used to give both triangles of a shared edge the same cut point bit for bit.</summary>
    public static bool Precedes(Vector3 a, Vector3 b)
    {
        if (a.X != b.X) return a.X < b.X;
        if (a.Y != b.Y) return a.Y < b.Y;
        return a.Z < b.Z;
    }
}
