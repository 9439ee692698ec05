using System.Reflection;
using Raylib_cs;

namespace Engine.Desktop.UI;

/// <summary>
/// The bundled UI font, rasterised at a large size (and mipmapped) so labels stay crisp when drawn at
/// any size. Latin-1 and the common typographic marks are in the atlas from the start; any other
/// character a label shows is added the first time it appears (the atlas is rebuilt once then), so text
/// beyond Latin-1 draws from the font wherever the font has the glyph.
/// </summary>
internal sealed unsafe class UiFont : IDisposable
{
    private const int BaseSize = 112;

    // Quotes, dashes, ellipsis, bullet, arrows, check mark, star, euro and the like.
    private static readonly int[] CommonMarks =
        [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2605, 0x00D7];

    private readonly byte[] ttf;
    private readonly SortedSet<int> codepoints = new();
    private bool pendingGlyphs;

    public UiFont()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Engine.Desktop.UiFont.ttf")
            ?? throw new InvalidOperationException("desktop: the UI font resource is missing from Engine.Desktop");
        ttf = new byte[stream.Length];
        stream.ReadExactly(ttf);
        for (int c = 32; c < 256; c++) codepoints.Add(c);
        foreach (int c in CommonMarks) codepoints.Add(c);
        Load();
    }

    public Font Font;

    /// <summary>Notes the characters of <paramref name="text"/> the atlas lacks; they are added before the next draw.</summary>
    public void Want(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c < 256) continue;
            int codepoint = c;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codepoint = char.ConvertToUtf32(c, text[i + 1]);
                i++;
            }
            else if (char.IsSurrogate(c))
            {
                continue;
            }
            if (codepoints.Add(codepoint)) pendingGlyphs = true;
        }
    }

    /// <summary>Rebuilds the atlas when characters were added since the last draw.</summary>
    public void AddPendingGlyphs()
    {
        if (!pendingGlyphs) return;
        pendingGlyphs = false;
        Raylib.UnloadFont(Font);
        Load();
    }

    private void Load()
    {
        var list = new int[codepoints.Count];
        codepoints.CopyTo(list);
        Font = Raylib.LoadFontFromMemory(".ttf", ttf, BaseSize, list, list.Length);
        var texture = Font.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Font.Texture = texture;
    }

    public void Dispose() => Raylib.UnloadFont(Font);
}
