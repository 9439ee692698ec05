using Engine.Rendering;

namespace Engine.UI;

/// <summary>A filled rectangle with optional rounded corners, or a texture stretched over the rect.</summary>
public sealed class Image : Graphic
{
    /// <summary>Corner radius in canvas units; 0 draws sharp corners. Ignored when a texture is set.</summary>
    public float CornerRadius;

    /// <summary>A picture drawn tinted by the colour; null draws the plain colour.</summary>
    public Texture? Texture;
}
