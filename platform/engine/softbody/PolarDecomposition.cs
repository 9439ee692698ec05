using System.Numerics;
using System.Runtime.CompilerServices;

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
            if (!Refine(a, ref q)) break;
        return q;
    }

    /// <summary>
    /// Two independent extractions side by side, each exactly as <see cref="ExtractRotation"/> gives it: each
    /// iteration is a long chain of dependent arithmetic, and two chains at once keep the processor busy.
    /// </summary>
    public static void ExtractRotations(in Mat3 a, ref Quaternion qa, in Mat3 b, ref Quaternion qb, int maxIterations)
    {
        bool turningA = true, turningB = true;
        for (int i = 0; i < maxIterations && (turningA || turningB); i++)
        {
            if (turningA) turningA = Refine(a, ref qa);
            if (turningB) turningB = Refine(b, ref qb);
        }
    }

    /// <summary>Four independent extractions side by side, as <see cref="ExtractRotations(in Mat3, ref Quaternion, in Mat3, ref Quaternion, int)"/>.</summary>
    public static void ExtractRotations(in Mat3 a, ref Quaternion qa, in Mat3 b, ref Quaternion qb, in Mat3 c, ref Quaternion qc, in Mat3 d, ref Quaternion qd, int maxIterations)
    {
        bool turningA = true, turningB = true, turningC = true, turningD = true;
        Quaternion ra = qa, rb = qb, rc = qc, rd = qd;
        for (int i = 0; i < maxIterations && (turningA || turningB || turningC || turningD); i++)
        {
            if (turningA) turningA = Refine(a, ref ra);
            if (turningB) turningB = Refine(b, ref rb);
            if (turningC) turningC = Refine(c, ref rc);
            if (turningD) turningD = Refine(d, ref rd);
        }
        qa = ra;
        qb = rb;
        qc = rc;
        qd = rd;
    }

    /// <summary>One correction of <paramref name="q"/> towards the rotation of <paramref name="a"/>; false once converged.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Refine(in Mat3 a, ref Quaternion q)
    {
        var r = Mat3.FromRotation(q);
        var torque = Vector3.Cross(r.C0, a.C0) + Vector3.Cross(r.C1, a.C1) + Vector3.Cross(r.C2, a.C2);
        float alignment = MathF.Abs(Vector3.Dot(r.C0, a.C0) + Vector3.Dot(r.C1, a.C1) + Vector3.Dot(r.C2, a.C2));
        var omega = torque / (alignment + 1e-9f);
        float angle = omega.Length();
        if (angle < 1e-7f) return false;
        q = Quaternion.Normalize(AxisAngle(omega, angle) * q);
        return true;
    }

    /// <summary>
    /// The turn by <paramref name="angle"/> radians about <paramref name="omega"/> (whose length is the
    /// angle). Warm-started corrections are tiny, and for half-angles under 1/16 a few series terms give
    /// sine and cosine to well below float precision, at a fraction of the cost of the library calls
    /// (this runs for every cluster in every substep).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Quaternion AxisAngle(Vector3 omega, float angle)
    {
        float half = 0.5f * angle;
        float sin, cos;
        if (half < 0.0625f)
        {
            float h2 = half * half;
            sin = half * (1f - h2 / 6f * (1f - h2 / 20f * (1f - h2 / 42f)));
            cos = 1f - h2 / 2f * (1f - h2 / 12f * (1f - h2 / 30f * (1f - h2 / 56f)));
        }
        else
        {
            sin = MathF.Sin(half);
            cos = MathF.Cos(half);
        }
        return new Quaternion(omega * (sin / angle), cos);
    }
}
