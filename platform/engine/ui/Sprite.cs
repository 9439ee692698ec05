namespace Engine.UI;

/// <summary>
/// A picture for UI images: RGBA pixels, 8 bits per channel, rows from the top. The desktop backend uploads
/// it once per <see cref="Version"/>.
/// </summary>
public sealed class Sprite : Asset
{
    public Sprite(string name, int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"Sprite '{name}': size {width}×{height} must be positive.");
        if (pixels.Length != width * height * 4)
            throw new ArgumentException($"Sprite '{name}': {pixels.Length} bytes given, {width * height * 4} expected for {width}×{height} RGBA.");
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA bytes, row by row from the top-left corner.</summary>
    public byte[] Pixels { get; }

    /// <summary>Bumped by <see cref="MarkChanged"/> after the pixels were edited.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;
}
