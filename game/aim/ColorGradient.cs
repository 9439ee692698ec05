using Engine;

/// <summary>
/// Colours along 0..1, blended linearly between keys. Designers set the keys; outside the first and last
/// key the end colours hold. With no key it is white.
/// </summary>
[Serializable]
public class ColorGradient
{
    /// <summary>The keys, in any order of adding; <see cref="Evaluate"/> expects them sorted by time.</summary>
    public List<ColorGradientKey> keys = new();

    public ColorGradient()
    {
    }

    /// <summary>A gradient from <paramref name="start"/> at 0 to <paramref name="end"/> at 1.</summary>
    public ColorGradient(Color start, Color end)
    {
        keys.Add(new ColorGradientKey(0f, start));
        keys.Add(new ColorGradientKey(1f, end));
    }

    /// <summary>The colour at <paramref name="time"/> (0..1; clamped to the keys' range).</summary>
    public Color Evaluate(float time)
    {
        if (keys.Count == 0)
        {
            return Color.White;
        }

        if (time <= keys[0].time)
        {
            return keys[0].color;
        }

        for (int i = 1; i < keys.Count; i++)
        {
            ColorGradientKey b = keys[i];
            if (time <= b.time)
            {
                ColorGradientKey a = keys[i - 1];
                float span = b.time - a.time;
                float f = span > 0f ? (time - a.time) / span : 1f;
                return Color.Lerp(a.color, b.color, f);
            }
        }

        return keys[^1].color;
    }
}
