using System.Numerics;

namespace Engine.SoftBodies;

/// <summary>
/// Rotational part of a 3×3 matrix by iterative axis-angle corrections of a warm-started quaternion.
/// Warm starting from last step's rotation makes one or two iterations enough in a running simulation
/// and keeps the answer continuous (no sudden flips) even for flat or degenerate clusters.
/// </summary>
internal static class PolarDecomposition
{
    public static Quaternion ExtractRotation(in Mat3 a, Quaternion q, int maxIterations)
    {
        for (int i = 0; i < maxIterations; i++)
        {
            var r0 = Vector3.Transform(Vector3.UnitX, q);
            var r1 = Vector3.Transform(Vector3.UnitY, q);
            var r2 = Vector3.Transform(Vector3.UnitZ, q);
            var torque = Vector3.Cross(r0, a.C0) + Vector3.Cross(r1, a.C1) + Vector3.Cross(r2, a.C2);
            float alignment = MathF.Abs(Vector3.Dot(r0, a.C0) + Vector3.Dot(r1, a.C1) + Vector3.Dot(r2, a.C2));
            var omega = torque / (alignment + 1e-9f);
            float angle = omega.Length();
            if (angle < 1e-7f) break;
            q = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(omega / angle, angle) * q);
        }
        return q;
    }
}
