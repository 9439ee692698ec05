/*
 * Mirrors engine textures on the GPU through one dictionary: Get returns the stored id while the
 * version matches and uploads otherwise, and GetTexture goes through Get to hand out the whole
 * handle. Entries stay, keeping their engine textures alive, until Dispose unloads them.
 */
using Raylib_cs;
using EngineTexture = Engine.Rendering.Texture;

namespace Engine.Desktop.Rendering;

/// <summary>GPU copies of engine textures, uploaded once per texture version.</summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<EngineTexture, (Texture2D Gpu, int Version)> loaded = new(ReferenceEqualityComparer.Instance);

    /// <summary>The OpenGL id of the texture, uploading it first if it is new or changed.</summary>
    public uint Get(EngineTexture texture)
    {
        // On a miss entry is default, so a Gpu.Id of 0 below means nothing has been uploaded yet.
        if (loaded.TryGetValue(texture, out var entry) && entry.Version == texture.Version) return entry.Gpu.Id;
        fixed (byte* pixels = texture.Pixels)
        {
            Texture2D gpu;
            // An unchanged size keeps the id; going from 64x64 to 128x64 replaces the texture, so
            // ids must not be held across calls.
            if (entry.Gpu.Id != 0 && entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height)
            {
                gpu = entry.Gpu;
                Raylib.UpdateTexture(gpu, pixels);
            }
            else
            {
                if (entry.Gpu.Id != 0) Raylib.UnloadTexture(entry.Gpu);
                // Borrows the pinned managed pixels, so UnloadImage must not be called on it.
                var image = new Image
                {
                    Data = pixels,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                gpu = Raylib.LoadTextureFromImage(image);
            }
            Raylib.SetTextureFilter(gpu, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            loaded[texture] = (gpu, texture.Version);
            return gpu.Id;
        }
    }

    public Texture2D GetTexture(EngineTexture texture)
    {
        Get(texture);
        return loaded[texture].Gpu;
    }

    public void Dispose()
    {
        foreach (var entry in loaded.Values) Raylib.UnloadTexture(entry.Gpu);
        loaded.Clear();
    }
}
