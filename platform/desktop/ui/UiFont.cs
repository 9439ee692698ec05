using System.Reflection;
using Raylib_cs;

namespace Engine.Desktop.UI;

/// <summary>
/// The bundled UI font, rasterised once at a large size (and mipmapped) so labels stay crisp when drawn
/// at any size. Covers Latin-1.
/// </summary>
internal sealed unsafe class UiFont : IDisposable
{
    private const int BaseSize = 112;

    public UiFont()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Engine.Desktop.UiFont.ttf")
            ?? throw new InvalidOperationException("desktop: the UI font resource is missing from Engine.Desktop");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        var codepoints = new int[224];
        for (int i = 0; i < codepoints.Length; i++) codepoints[i] = 32 + i;
        Font = Raylib.LoadFontFromMemory(".ttf", bytes, BaseSize, codepoints, codepoints.Length);
        var texture = Font.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Font.Texture = texture;
    }

    public Font Font;

    public void Dispose() => Raylib.UnloadFont(Font);
}
