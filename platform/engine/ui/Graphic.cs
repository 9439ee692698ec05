namespace Engine.UI;

/// <summary>A drawable UI element: an <see cref="Image"/> or a <see cref="Label"/>, drawn inside its rect transform.</summary>
public abstract class Graphic : Component
{
    /// <summary>The designer-set colour (RGBA 0..1).</summary>
    public Color Color = Color.White;

    /// <summary>When true the element takes pointer presses (and keeps them from the game).</summary>
    public bool RaycastTarget = true;

    /// <summary>A colour multiplied in at run time by controls (a button's hover and pressed looks). Not designer-set.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>The colour as drawn before group alpha: <see cref="Color"/> × <see cref="Tint"/>.</summary>
    public Color TintedColor => Color * Tint;

    /// <summary>The rect transform on the same object (looked up on first use).</summary>
    public RectTransform? RectTransform => rectTransform is { IsDestroyed: false } ? rectTransform : rectTransform = GetComponent<RectTransform>();

    private RectTransform? rectTransform;
}
