namespace Engine.Rendering;

/// <summary>
/// An RGBA image with 8 bits per channel, rows stored top row first. Backends upload it once per
/// <see cref="Version"/>; call <see cref="MarkChanged"/> after editing <see cref="Pixels"/> in place.
/// </summary>
public sealed class Texture : Asset
{
    /// <summary>Makes a texture of the given size in pixels, filled with transparent black.</summary>
    public Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} must be positive");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Width × Height × 4 bytes (r, g, b, a), top row first.</summary>
    public byte[] Pixels { get; }

    /// <summary>True for smooth (bilinear) sampling, false for crisp pixels. Default true.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Bumped by <see cref="MarkChanged"/>; backends re-upload when it differs from theirs.</summary>
    public int Version { get; private set; }

    public void SetPixel(int x, int y, Color color)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(color.R);
        Pixels[i + 1] = ToByte(color.G);
        Pixels[i + 2] = ToByte(color.B);
        Pixels[i + 3] = ToByte(color.A);
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void MarkChanged() => Version++;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
