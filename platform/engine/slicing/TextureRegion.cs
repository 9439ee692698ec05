using System.Numerics;

namespace Engine.Slicing;

/// <summary>
/// A rectangle of texture space (0..1 UV units) that the cross-section's texture coordinates are mapped into:
/// the cut face's extent along the plane is stretched over <see cref="Min"/>..<see cref="Max"/>.
/// </summary>
public readonly record struct TextureRegion(Vector2 Min, Vector2 Max)
{
    /// <summary>The whole texture, (0, 0) to (1, 1).</summary>
    public static TextureRegion Full => new(Vector2.Zero, Vector2.One);

    public TextureRegion(float minU, float minV, float maxU, float maxV) : this(new Vector2(minU, minV), new Vector2(maxU, maxV)) { }

    /// <summary>The point of the region at normalised coordinates (0..1 each).</summary>
    public Vector2 Map(double u, double v) =>
        new((float)(Min.X + (Max.X - Min.X) * u), (float)(Min.Y + (Max.Y - Min.Y) * v));
}
