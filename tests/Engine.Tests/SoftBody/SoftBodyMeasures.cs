using System.Numerics;
using Engine.SoftBodies;

namespace Engine.Tests.SoftBody;

/// <summary>Shape measures of a particle cloud, for comparing a body with its rest shape.</summary>
internal static class SoftBodyMeasures
{
    /// <summary>
    /// √det of the particles' covariance: proportional to the volume the cloud spans, whatever its pose, and
    /// it shrinks when the body is squashed flat.
    /// </summary>
    public static double SpreadVolume(ReadOnlySpan<Vector3> points)
    {
        var mean = Vector3.Zero;
        foreach (var p in points) mean += p;
        mean /= points.Length;
        double xx = 0, xy = 0, xz = 0, yy = 0, yz = 0, zz = 0;
        foreach (var p in points)
        {
            var d = p - mean;
            xx += d.X * d.X; xy += d.X * d.Y; xz += d.X * d.Z;
            yy += d.Y * d.Y; yz += d.Y * d.Z; zz += d.Z * d.Z;
        }
        double det = xx * (yy * zz - yz * yz) - xy * (xy * zz - yz * xz) + xz * (xy * yz - yy * xz);
        return Math.Sqrt(Math.Max(det, 0) / Math.Pow(points.Length, 3));
    }

    /// <summary>Root-mean-square distance of the particles from the best rigid placement of the rest shape.</summary>
    public static float DeviationFromRigid(ParticleSoftBody body)
    {
        var x = body.Positions;
        var rest = body.RestShape;
        Vector3 c = Vector3.Zero, c0 = Vector3.Zero;
        for (int i = 0; i < x.Length; i++) { c += x[i]; c0 += rest[i]; }
        c /= x.Length;
        c0 /= x.Length;
        var a = default(Mat3);
        for (int i = 0; i < x.Length; i++) a.AddOuter(x[i] - c, rest[i] - c0);
        var q = PolarDecomposition.ExtractRotation(a, Quaternion.Identity, 50);
        float sum = 0;
        for (int i = 0; i < x.Length; i++) sum += Vector3.DistanceSquared(x[i], c + Vector3.Transform(rest[i] - c0, q));
        return MathF.Sqrt(sum / x.Length);
    }

    public static float LowestParticle(ParticleSoftBody body)
    {
        float lowest = float.MaxValue;
        foreach (var p in body.Positions) lowest = MathF.Min(lowest, p.Y);
        return lowest;
    }

    public static float MaxSpeed(ParticleSoftBody body)
    {
        float fastest = 0;
        foreach (var v in body.Velocities) fastest = MathF.Max(fastest, v.Length());
        return fastest;
    }
}
