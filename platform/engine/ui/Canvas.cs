using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The root of a UI tree. Its rect transform spans the screen; children are laid out in canvas units,
/// which are screen pixels divided by <see cref="ScaleFactor"/>, so a layout made for the reference
/// resolution keeps its proportions on any screen. Canvases draw in <see cref="SortOrder"/> (higher on
/// top), and their elements in sibling order (later siblings on top).
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The screen size, in pixels, the layout is designed for. Default 1080 × 1920 (portrait).</summary>
    public Vector2 ReferenceResolution = new(1080f, 1920f);

    /// <summary>
    /// How the scale follows the screen: 0 matches the width, 1 the height, values between blend the two
    /// in log space (so a screen twice as wide and half as high keeps scale 1 at 0.5). Default 0.5.
    /// </summary>
    public float MatchWidthOrHeight = 0.5f;

    /// <summary>Draw and hit-test order among canvases: higher is in front. Default 0.</summary>
    public int SortOrder;

    /// <summary>Screen pixels per canvas unit, from the current screen size (1 when the screen size is unknown).</summary>
    public float ScaleFactor => ComputeScaleFactor(new Vector2(Input.ScreenWidth, Input.ScreenHeight), ReferenceResolution, MatchWidthOrHeight);

    /// <summary>The canvas size in canvas units: the screen size divided by the scale factor.</summary>
    public Vector2 Size => new Vector2(Input.ScreenWidth, Input.ScreenHeight) / ScaleFactor;

    /// <summary>The canvas' own rect transform (added at creation when the object has none).</summary>
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Converts a screen position in pixels to canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;

    /// <summary>The scale factor for a screen and a reference resolution; both sizes in pixels.</summary>
    public static float ComputeScaleFactor(Vector2 screen, Vector2 reference, float matchWidthOrHeight)
    {
        if (screen.X <= 0f || screen.Y <= 0f || reference.X <= 0f || reference.Y <= 0f) return 1f;
        var match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        var logWidth = MathF.Log2(screen.X / reference.X);
        var logHeight = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
    }

    protected override void OnCreate()
    {
        if (GetComponent<RectTransform>() is null) SceneObject.AddComponent<RectTransform>();
    }

    protected override void OnEnable() => UISystem.Current.Register(this);

    protected override void OnDisable() => UISystem.Current.Unregister(this);
}
