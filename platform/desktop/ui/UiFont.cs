using System.Reflection;
using Raylib_cs;

namespace Engine.Desktop.UI;

/// <summary>
/// The bundled UI font, rasterised at a large size (and mipmapped) so labels stay crisp when drawn at
/// any size. Latin-1 and the common typographic marks are in the atlas from the start; any other
/// character a label shows is added the first time it appears (the atlas is rebuilt once then), so text
/// beyond Latin-1 draws from the font wherever the font has the glyph. Rasterising takes a good part of
/// a window's start-up and needs no graphics context, so the first atlas can be made by
/// <see cref="RasteriseFirstAtlas"/> on a worker thread while the window opens; only its upload waits.
/// </summary>
internal sealed unsafe class UiFont : IDisposable
{
    private const int BaseSize = 112;

    // raylib's own padding around each glyph of an atlas it builds from a TTF file.
    private const int GlyphPadding = 4;

    // Quotes, dashes, ellipsis, bullet, arrows, check mark, star, euro and the like.
    private static readonly int[] CommonMarks =
        [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2605, 0x00D7];

    private readonly byte[] ttf;
    private readonly SortedSet<int> codepoints;
    private bool pendingGlyphs;

    /// <param name="first">The first atlas from <see cref="RasteriseFirstAtlas"/>; null rasterises it here.</param>
    public UiFont(Rasterised? first = null)
    {
        ttf = ReadTtf();
        codepoints = FirstCodepoints();
        Upload(first ?? Rasterise(ttf, codepoints));
    }

    public Font Font;

    /// <summary>Glyphs, their places in the atlas and the mipmapped atlas image, in native memory; uploaded once.</summary>
    public readonly struct Rasterised(GlyphInfo* glyphs, Rectangle* recs, int count, Image atlas)
    {
        public GlyphInfo* Glyphs { get; } = glyphs;

        public Rectangle* Recs { get; } = recs;

        public int Count { get; } = count;

        public Image Atlas { get; } = atlas;
    }

    /// <summary>The first atlas (Latin-1 and the common marks), made on the CPU; safe on any thread, with or without a window.</summary>
    public static Rasterised RasteriseFirstAtlas() => Rasterise(ReadTtf(), FirstCodepoints());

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
        Upload(Rasterise(ttf, codepoints));
    }

    private static byte[] ReadTtf()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Engine.Desktop.UiFont.ttf")
            ?? throw new InvalidOperationException("desktop: the UI font resource is missing from Engine.Desktop");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    private static SortedSet<int> FirstCodepoints()
    {
        var set = new SortedSet<int>();
        for (int c = 32; c < 256; c++) set.Add(c);
        foreach (int c in CommonMarks) set.Add(c);
        return set;
    }

    private static Rasterised Rasterise(byte[] ttf, SortedSet<int> wanted)
    {
        var list = new int[wanted.Count];
        wanted.CopyTo(list);
        GlyphInfo* glyphs;
        fixed (byte* data = ttf)
        fixed (int* points = list)
        {
            glyphs = Raylib.LoadFontData(data, ttf.Length, BaseSize, points, list.Length, FontType.Default);
        }
        if (glyphs == null) throw new InvalidOperationException("desktop: the UI font could not be rasterised");
        Rectangle* recs = null;
        Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, list.Length, BaseSize, GlyphPadding, 0);
        Raylib.ImageMipmaps(&atlas);
        return new Rasterised(glyphs, recs, list.Length, atlas);
    }

    private void Upload(Rasterised rasterised)
    {
        Font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = rasterised.Count,
            GlyphPadding = GlyphPadding,
            Glyphs = rasterised.Glyphs,
            Recs = rasterised.Recs,
            Texture = Raylib.LoadTextureFromImage(rasterised.Atlas),
        };
        Raylib.UnloadImage(rasterised.Atlas);
        Raylib.SetTextureFilter(Font.Texture, TextureFilter.Trilinear);
    }

    public void Dispose() => Raylib.UnloadFont(Font);
}
