namespace Engine.Animation;

/// <summary>
/// Clips blended by one float parameter (stand ↔ walk ↔ run by speed): each clip sits at a threshold, in
/// ascending order; a value between two thresholds mixes those two clips linearly, a value below the first
/// or above the last plays that clip alone (NaN plays the first). The clips run in step: they share one
/// phase through their cycles, and the cycle lasts the weighted mix of their lengths, so feet stay in time.
/// </summary>
public sealed class AnimationBlend1D
{
    private readonly AnimationBlendMotion[] motions;

    internal AnimationBlend1D(string parameter, int parameterIndex, AnimationBlendMotion[] motions)
    {
        Parameter = parameter;
        ParameterIndex = parameterIndex;
        this.motions = motions;
    }

    /// <summary>The float parameter that picks the mix.</summary>
    public string Parameter { get; }

    internal int ParameterIndex { get; }

    /// <summary>The clips with their thresholds, in ascending order of threshold.</summary>
    public IReadOnlyList<AnimationBlendMotion> Motions => motions;

    /// <summary>Writes each clip's weight (summing to 1) at parameter value <paramref name="value"/> into <paramref name="weights"/>.</summary>
    public void GetWeights(float value, Span<float> weights)
    {
        if (weights.Length < motions.Length) throw new ArgumentException($"needs room for {motions.Length} weights", nameof(weights));
        weights[..motions.Length].Clear();
        int lower = Pair(value, out float upperWeight);
        weights[lower] += 1f - upperWeight;
        if (upperWeight > 0f) weights[lower + 1] += upperWeight;
    }

    /// <summary>
    /// The clip at or below <paramref name="value"/> (its index), and how much of the next one mixes in
    /// (0 when the value is at or outside the ends).
    /// </summary>
    internal int Pair(float value, out float upperWeight)
    {
        upperWeight = 0f;
        int last = motions.Length - 1;
        if (!(value > motions[0].Threshold)) return 0;
        if (value >= motions[last].Threshold) return last;
        int i = 0;
        while (i + 1 < last && value >= motions[i + 1].Threshold) i++;
        float span = motions[i + 1].Threshold - motions[i].Threshold;
        upperWeight = span > 0f ? (value - motions[i].Threshold) / span : 1f;
        return i;
    }

    /// <summary>Seconds one shared cycle lasts at parameter value <paramref name="value"/>.</summary>
    public float CycleLength(float value)
    {
        int i = Pair(value, out float w);
        float length = motions[i].Clip.Length * (1f - w);
        if (w > 0f) length += motions[i + 1].Clip.Length * w;
        return length;
    }
}
