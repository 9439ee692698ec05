using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Reads image files back (screenshot checks in tests and tools).</summary>
internal static unsafe class ImageFile
{
    /// <summary>The picture as RGBA bytes, top row first.</summary>
    public static (int Width, int Height, byte[] Rgba) LoadRgba(string path)
    {
        var image = Raylib.LoadImage(path);
        if (image.Data == null) throw new IOException($"{path}: not a readable image");
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return (image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
