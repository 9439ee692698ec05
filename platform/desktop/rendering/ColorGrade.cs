using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>
/// The slow-motion look: below normal speed the frame is multiplied towards a cool blue and its edges
/// darkened, more strongly the slower time runs, so slow motion is visible at a glance.
/// </summary>
internal static class ColorGrade
{
    /// <summary>Grade strength 0..1 for a time scale: 0 at normal speed, full at a tenth of it or slower.</summary>
    public static float Strength(float timeScale) => Math.Clamp((1f - timeScale) / 0.9f, 0f, 1f);

    public static void Apply(float timeScale, int width, int height)
    {
        float s = Strength(timeScale);
        if (s <= 0.001f) return;
        byte r = (byte)(255 - 95 * s), g = (byte)(255 - 50 * s), b = 255;
        Raylib.BeginBlendMode(BlendMode.Multiplied);
        Raylib.DrawRectangle(0, 0, width, height, new Raylib_cs.Color(r, g, b, (byte)255));
        Raylib.EndBlendMode();
        // A soft blue vignette pulls the eye to the middle of the screen.
        var edge = new Raylib_cs.Color((byte)20, (byte)40, (byte)110, (byte)(110 * s));
        var clear = new Raylib_cs.Color((byte)20, (byte)40, (byte)110, (byte)0);
        int band = Math.Max(1, width / 5);
        Raylib.DrawRectangleGradientH(0, 0, band, height, edge, clear);
        Raylib.DrawRectangleGradientH(width - band, 0, band, height, clear, edge);
        int vband = Math.Max(1, height / 8);
        Raylib.DrawRectangleGradientV(0, 0, width, vband, edge, clear);
        Raylib.DrawRectangleGradientV(0, height - vband, width, vband, clear, edge);
    }
}
