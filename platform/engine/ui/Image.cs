namespace Engine.UI;

/// <summary>A filled rectangle with optional rounded corners, or a sprite stretched over the rect.</summary>
public sealed class Image : Graphic
{
    /// <summary>Corner radius in canvas units; 0 draws sharp corners. Ignored when a sprite is set.</summary>
    public float CornerRadius;

    /// <summary>A picture drawn tinted by the colour; null draws the plain colour.</summary>
    public Sprite? Sprite;
}
