using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>
/// The frame's final grade. Always a faint vignette; below normal speed the frame is also multiplied
/// towards a cool blue and the vignette deepens, more strongly the slower time runs, so slow motion is
/// visible at a glance.
/// </summary>
internal sealed class ColorGrade : IDisposable
{
    private readonly Texture2D vignette;

    public ColorGrade()
    {
        // Clear in the middle, dark towards the rim; stretched over the screen it becomes an ellipse.
        var image = Raylib.GenImageGradientRadial(256, 256, 0.45f, new Raylib_cs.Color(0, 0, 0, 0), new Raylib_cs.Color(0, 0, 0, 255));
        vignette = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(vignette, TextureFilter.Bilinear);
    }

    /// <summary>
    /// Grade strength for a time scale: 0 at normal speed, 1 at a twentieth of it (the hero's flight), and
    /// deeper still down to 1.5 at a hundredth (the burst after a cut). Logarithmic, so each step down in
    /// speed reads as a step deeper in colour.
    /// </summary>
    public static float Strength(float timeScale) =>
        timeScale <= 0f ? MaxStrength : Math.Clamp(MathF.Log10(1f / timeScale) / 1.3f, 0f, MaxStrength);

    private const float MaxStrength = 1.5f;

    public void Apply(float timeScale, int width, int height)
    {
        float s = Strength(timeScale);
        if (s > 0.001f)
        {
            byte r = (byte)(255 - 95 * s), g = (byte)(255 - 50 * s);
            Raylib.BeginBlendMode(BlendMode.Multiplied);
            Raylib.DrawRectangle(0, 0, width, height, new Raylib_cs.Color(r, g, (byte)255, (byte)255));
            Raylib.EndBlendMode();
        }
        var tint = new Raylib_cs.Color((byte)(20 + 10 * s), (byte)(30 + 20 * s), (byte)(60 + 70 * s), (byte)(60 + 85 * s));
        // Overscan a little so the darkest part of the gradient sits just beyond the corners.
        float padX = width * 0.08f, padY = height * 0.08f;
        Raylib.DrawTexturePro(vignette, new Rectangle(0, 0, vignette.Width, vignette.Height),
            new Rectangle(-padX, -padY, width + 2 * padX, height + 2 * padY), System.Numerics.Vector2.Zero, 0f, tint);
    }

    public void Dispose() => Raylib.UnloadTexture(vignette);
}
