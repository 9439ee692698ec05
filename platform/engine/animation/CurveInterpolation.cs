namespace Engine.Animation;

/// <summary>How a curve moves between two keys.</summary>
public enum CurveInterpolation
{
    /// <summary>Eases out of one key and into the next (smoothstep): pose-to-pose motion without a jolt at each key.</summary>
    Smooth,

    /// <summary>Constant rate between keys.</summary>
    Linear,
}
