using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// Keyframed local rotations (and optionally positions) of named bones over time. A clip is an asset:
/// every controller that plays it shares it. Time is in seconds; a looping clip wraps at
/// <see cref="Length"/>, a one-shot clip holds its last pose.
/// </summary>
public sealed class AnimationClip : Asset
{
    private readonly List<BoneCurve> curves = [];
    private float? length;

    public AnimationClip(string name, bool loop = true)
    {
        Name = name;
        Loop = loop;
    }

    /// <summary>Whether the clip starts over after <see cref="Length"/>. Default true.</summary>
    public bool Loop { get; set; }

    public CurveInterpolation Interpolation { get; set; } = CurveInterpolation.Smooth;

    /// <summary>Duration in seconds: set explicitly, or the time of the last key of any curve.</summary>
    public float Length
    {
        get
        {
            if (length is { } l) return l;
            float end = 0f;
            foreach (var c in curves) end = MathF.Max(end, c.EndTime);
            return end;
        }
        set => length = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), $"clip '{Name}': length must be positive");
    }

    public IReadOnlyList<BoneCurve> Curves => curves;

    /// <summary>Index of the curve of <paramref name="boneName"/>, or -1.</summary>
    public int FindCurve(string boneName)
    {
        for (int i = 0; i < curves.Count; i++)
            if (curves[i].BoneName == boneName) return i;
        return -1;
    }

    /// <summary>Sets the rotation keys of a bone (replacing any it had). Keys need not be sorted.</summary>
    public AnimationClip SetRotationKeys(string boneName, params RotationKey[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException($"clip '{Name}': bone '{boneName}' needs at least one rotation key", nameof(keys));
        Curve(boneName).SetRotationKeys(keys);
        return this;
    }

    /// <summary>Sets the position keys of a bone (replacing any it had). Keys need not be sorted.</summary>
    public AnimationClip SetPositionKeys(string boneName, params PositionKey[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException($"clip '{Name}': bone '{boneName}' needs at least one position key", nameof(keys));
        Curve(boneName).SetPositionKeys(keys);
        return this;
    }

    /// <summary>A one-key rotation: the bone holds <paramref name="rotation"/> for the whole clip.</summary>
    public AnimationClip SetRotation(string boneName, Quaternion rotation) => SetRotationKeys(boneName, new RotationKey(0f, rotation));

    /// <summary>Maps a playing time (seconds since the clip started) to the time to sample.</summary>
    public float WrapTime(float time)
    {
        float len = Length;
        if (len <= 0f) return 0f;
        if (!Loop) return Math.Clamp(time, 0f, len);
        float t = time % len;
        return t < 0f ? t + len : t;
    }

    private BoneCurve Curve(string boneName)
    {
        ArgumentException.ThrowIfNullOrEmpty(boneName);
        int i = FindCurve(boneName);
        if (i >= 0) return curves[i];
        var curve = new BoneCurve(boneName);
        curves.Add(curve);
        return curve;
    }
}
