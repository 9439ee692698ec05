using Engine;

/// <summary>One colour of a <see cref="ColorGradient"/> at a time in 0..1.</summary>
[Serializable]
public class ColorGradientKey
{
    public float time;
    public Color color = Color.White;

    public ColorGradientKey()
    {
    }

    public ColorGradientKey(float time, Color color)
    {
        this.time = time;
        this.color = color;
    }
}
