namespace Engine.Rendering;

/// <summary>
/// The frame's grade. Always a faint vignette, painted by the lit shader as it draws each surface and the
/// sky; below normal speed the frame is also multiplied towards a cool blue and the vignette deepens, more
/// strongly the slower time runs, so slow motion is visible at a glance.
/// </summary>
/// <param name="Strength">0 at normal speed, up to 1.5 in the deepest slow motion.</param>
/// <param name="Vignette">How far the rim of the screen is darkened towards black (0..1).</param>
/// <param name="Tint">The colour the whole frame is multiplied by; white at normal speed.</param>
public readonly record struct ColorGrade(float Strength, float Vignette, Color Tint)
{
    private const float MaxStrength = 1.5f;

    /// <summary>True when the frame is tinted (and glowing particles are drawn after the tint).</summary>
    public bool Tinted => Strength > 0.001f;

    /// <summary>The grade at a time scale.</summary>
    public static ColorGrade At(float timeScale)
    {
        float s = StrengthAt(timeScale);
        // In whole 1/255 steps (rounded down), as an 8-bit screen takes the multiplier.
        var tint = s <= 0.001f
            ? Color.White
            : new Color(MathF.Floor(255f - 95f * s) / 255f, MathF.Floor(255f - 50f * s) / 255f, 1f);
        return new ColorGrade(s, (60f + 85f * s) / 255f, tint);
    }

    /// <summary>
    /// Grade strength for a time scale: 0 at normal speed, 1 at a twentieth of it (the hero's flight), and
    /// deeper still down to 1.5 at a hundredth (the burst after a cut). Logarithmic, so each step down in
    /// speed reads as a step deeper in colour.
    /// </summary>
    public static float StrengthAt(float timeScale) =>
        timeScale <= 0f ? MaxStrength : Math.Clamp(MathF.Log10(1f / timeScale) / 1.3f, 0f, MaxStrength);
}
