using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// The keyframes of one bone in a clip: local rotations and, optionally, local positions, each sorted by
/// time. Sampling allocates nothing.
/// </summary>
public sealed class BoneCurve
{
    internal BoneCurve(string boneName) => BoneName = boneName;

    /// <summary>Name of the bone's scene object, looked up under the animated object.</summary>
    public string BoneName { get; }

    public RotationKey[] RotationKeys { get; private set; } = [];

    public PositionKey[] PositionKeys { get; private set; } = [];

    public bool HasRotation => RotationKeys.Length > 0;

    public bool HasPosition => PositionKeys.Length > 0;

    /// <summary>Time of the last key of either kind, in seconds.</summary>
    public float EndTime
    {
        get
        {
            float end = 0f;
            if (RotationKeys.Length > 0) end = MathF.Max(end, RotationKeys[^1].Time);
            if (PositionKeys.Length > 0) end = MathF.Max(end, PositionKeys[^1].Time);
            return end;
        }
    }

    internal void SetRotationKeys(RotationKey[] keys)
    {
        var sorted = (RotationKey[])keys.Clone();
        Array.Sort(sorted, (a, b) => a.Time.CompareTo(b.Time));
        // Neighbouring keys on opposite hemispheres would make the blend take the long way round.
        for (int i = 0; i < sorted.Length; i++)
        {
            var q = Quaternion.Normalize(sorted[i].Value);
            if (i > 0 && Quaternion.Dot(sorted[i - 1].Value, q) < 0f) q = -q;
            sorted[i] = sorted[i] with { Value = q };
        }
        RotationKeys = sorted;
    }

    internal void SetPositionKeys(PositionKey[] keys)
    {
        var sorted = (PositionKey[])keys.Clone();
        Array.Sort(sorted, (a, b) => a.Time.CompareTo(b.Time));
        PositionKeys = sorted;
    }

    /// <summary>Rotation at <paramref name="time"/> seconds (clamped to the first and last key).</summary>
    public Quaternion SampleRotation(float time, CurveInterpolation interpolation)
    {
        var keys = RotationKeys;
        if (keys.Length == 0) return Quaternion.Identity;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        var (lo, hi, t) = Segment(keys, time);
        return Quaternion.Slerp(keys[lo].Value, keys[hi].Value, Shape(t, interpolation));
    }

    /// <summary>Position at <paramref name="time"/> seconds (clamped to the first and last key).</summary>
    public Vector3 SamplePosition(float time, CurveInterpolation interpolation)
    {
        var keys = PositionKeys;
        if (keys.Length == 0) return Vector3.Zero;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        var (lo, hi, t) = Segment(keys, time);
        return Vector3.Lerp(keys[lo].Value, keys[hi].Value, Shape(t, interpolation));
    }

    /// <summary>The two keys around <paramref name="time"/> (inside the curve's span) and how far between them it lies.</summary>
    private static (int Lo, int Hi, float T) Segment<TKey>(TKey[] keys, float time) where TKey : struct, ITimedKey
    {
        int lo = 0, hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        return (lo, hi, Fraction(keys[lo].Time, keys[hi].Time, time));
    }

    private static float Fraction(float from, float to, float time)
    {
        float span = to - from;
        return span > 1e-9f ? (time - from) / span : 0f;
    }

    private static float Shape(float t, CurveInterpolation interpolation) =>
        interpolation == CurveInterpolation.Smooth ? t * t * (3f - 2f * t) : t;
}
