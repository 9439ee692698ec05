/*
 * Finds the box around a moved box without visiting its eight corners, by taking the centre and
 * the half-sizes through the matrix separately.
 */
using System.Numerics;

namespace Engine.Rendering;

internal static class BoundsMath
{
    /// <summary>The axis-aligned box around a box moved by a (row-vector) matrix.</summary>
    public static Bounds Transform(Bounds local, in Matrix4x4 m)
    {
        var center = Vector3.Transform(local.Center, m);
        var e = local.Extents;
        // Absolute values stop terms cancelling: half-sizes of 1 turned 45 degrees about Y give X
        // = 0.707 + 0 + 0.707 = 1.414.
        var extents = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(center, extents * 2f);
    }
}
