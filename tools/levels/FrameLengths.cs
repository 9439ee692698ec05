/// <summary>The real frame lengths seen since <see cref="Begin"/>: their count, mean rate and range.</summary>
public sealed class FrameLengths
{
    private int count;
    private float total;
    private float shortest = float.MaxValue;
    private float longest;

    public void Begin()
    {
        count = 0;
        total = 0f;
        shortest = float.MaxValue;
        longest = 0f;
    }

    /// <summary>Counts one frame of <paramref name="seconds"/> real seconds.</summary>
    public void Add(float seconds)
    {
        count++;
        total += seconds;
        shortest = MathF.Min(shortest, seconds);
        longest = MathF.Max(longest, seconds);
    }

    /// <summary>"N frames at F fps, A-B ms".</summary>
    public string Describe() => count == 0 || total <= 0f
        ? "no frames"
        : $"{count} frames at {count / total:0.#} fps, {shortest * 1000f:0}-{longest * 1000f:0} ms";
}
