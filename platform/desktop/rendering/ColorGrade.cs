using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>
/// The frame's grade. Always a faint vignette, drawn by the lit shader as it paints each surface and the
/// sky (so it costs no pass of its own); below normal speed the frame is also multiplied towards a cool
/// blue and the vignette deepens, more strongly the slower time runs, so slow motion is visible at a glance.
/// </summary>
internal static class ColorGrade
{
    private const float MaxStrength = 1.5f;

    /// <summary>
    /// Grade strength for a time scale: 0 at normal speed, 1 at a twentieth of it (the hero's flight), and
    /// deeper still down to 1.5 at a hundredth (the burst after a cut). Logarithmic, so each step down in
    /// speed reads as a step deeper in colour.
    /// </summary>
    public static float Strength(float timeScale) =>
        timeScale <= 0f ? MaxStrength : Math.Clamp(MathF.Log10(1f / timeScale) / 1.3f, 0f, MaxStrength);

    /// <summary>How far the rim of the screen is darkened towards black (0..1) at a time scale.</summary>
    public static float Vignette(float timeScale) => (60f + 85f * Strength(timeScale)) / 255f;

    /// <summary>The cool tint of slow motion over everything drawn so far; nothing at normal speed.</summary>
    public static void ApplyTint(float timeScale, int width, int height)
    {
        float s = Strength(timeScale);
        if (s <= 0.001f) return;
        byte r = (byte)(255 - 95 * s), g = (byte)(255 - 50 * s);
        Raylib.BeginBlendMode(BlendMode.Multiplied);
        Raylib.DrawRectangle(0, 0, width, height, new Raylib_cs.Color(r, g, (byte)255, (byte)255));
        Raylib.EndBlendMode();
    }
}
