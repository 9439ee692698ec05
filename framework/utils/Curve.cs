namespace Korvane.Utils;

/// <summary>
/// A keyframed curve for easing and shaping ramps: cubic Hermite between keys sorted by time, held
/// flat at the first and last value outside them. Designer data, read-only while the game runs.
/// </summary>
[Serializable]
public sealed class Curve
{
    public List<CurveKey> keys = new();

    public Curve()
    {
    }

    public Curve(params CurveKey[] keys)
    {
        this.keys.AddRange(keys);
        this.keys.Sort((a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>A straight line from (timeStart, valueStart) to (timeEnd, valueEnd).</summary>
    public static Curve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float span = timeEnd - timeStart;
        float slope = span == 0f ? 0f : (valueEnd - valueStart) / span;
        return new Curve(new CurveKey(timeStart, valueStart, slope, slope), new CurveKey(timeEnd, valueEnd, slope, slope));
    }

    /// <summary>An S-shaped ease from (timeStart, valueStart) to (timeEnd, valueEnd), flat at both ends.</summary>
    public static Curve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
        => new(new CurveKey(timeStart, valueStart), new CurveKey(timeEnd, valueEnd));

    /// <summary>The curve's value at <paramref name="time"/>; 0 for a curve without keys.</summary>
    public float Evaluate(float time)
    {
        int count = keys.Count;
        if (count == 0)
        {
            return 0f;
        }

        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        if (time >= keys[count - 1].Time)
        {
            return keys[count - 1].Value;
        }

        int next = 1;
        while (keys[next].Time < time)
        {
            next++;
        }

        CurveKey a = keys[next - 1];
        CurveKey b = keys[next];
        float span = b.Time - a.Time;
        if (span <= 0f)
        {
            return b.Value;
        }

        float t = (time - a.Time) / span;
        float t2 = t * t;
        float t3 = t2 * t;
        float h00 = 2f * t3 - 3f * t2 + 1f;
        float h10 = t3 - 2f * t2 + t;
        float h01 = -2f * t3 + 3f * t2;
        float h11 = t3 - t2;
        return h00 * a.Value + h10 * span * a.OutTangent + h01 * b.Value + h11 * span * b.InTangent;
    }
}
