using System.Numerics;
using Engine.Desktop.Rendering;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;

namespace Engine.Desktop.UI;

/// <summary>
/// Draws the frame's UI elements over the 3D frame: images as (rounded) rectangles or textures, labels
/// with the bundled font and their drop shadows, each line aligned in its rect. The list is already in
/// sibling order with group alpha applied and what does not show left out; only the y axis is flipped
/// here (the model measures from the bottom-left).
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    private const float LineGap = 1.12f;

    private readonly UiFont font;
    private readonly TextBytes texts = new();
    private readonly TextureCache textures;
    private byte[] line = new byte[256];
    private readonly List<(int Start, int Length)> lineSpans = new();
    private Rect activeClip = Rect.Everything;

    public UiRenderer(TextureCache textures, UiFont.Rasterised? firstFontAtlas = null)
    {
        this.textures = textures;
        font = new UiFont(firstFontAtlas);
        texts.FirstSeen = font.Want;
    }

    public int CommandsDrawn { get; private set; }

    /// <summary>A label and panels drawn once so the renderer has compiled them before the first real frame.</summary>
    public void DrawFirstUse()
    {
        Raylib.DrawRectangleRec(new Rectangle(0, 0, 8, 8), Raylib_cs.Color.White);
        Raylib.DrawRectangleRounded(new Rectangle(0, 0, 32, 16), 0.5f, 4, Raylib_cs.Color.White);
        byte* text = stackalloc byte[] { (byte)'A', (byte)'g', 0 };
        Raylib.DrawTextEx(font.Font, (sbyte*)text, Vector2.Zero, 16f, 1f, Raylib_cs.Color.White);
    }

    /// <summary>Draws the frame's UI elements as the engine resolved them (see <see cref="DrawList.UI"/>).</summary>
    public void Draw(DrawList list, int screenHeight)
    {
        CommandsDrawn = 0;
        var draws = list.UI;
        // Texts first seen this frame may need glyphs the atlas lacks: add them before anything draws.
        foreach (ref readonly var d in draws)
            if (d.Command.Kind == UIDrawKind.Text) texts.Get(d.Command.Text!);
        font.AddPendingGlyphs();
        foreach (ref readonly var d in draws)
        {
            var c = d.Command;
            ApplyClip(c.Clip, screenHeight);
            var r = c.ScreenRect;
            var rect = new Rectangle(r.X, screenHeight - r.Y - r.Height, r.Width, r.Height);
            if (c.Kind == UIDrawKind.Image) DrawImage(c, rect);
            else DrawText(c, rect, d.TextShadow, d.TextShadowOffset);
            CommandsDrawn++;
        }
        ApplyClip(Rect.Everything, screenHeight);
    }

    /// <summary>Draws only inside <paramref name="clip"/> from now on (a scissor; everything when unlimited).</summary>
    private void ApplyClip(Rect clip, int screenHeight)
    {
        if (clip == activeClip) return;
        if (activeClip != Rect.Everything) Raylib.EndScissorMode();
        activeClip = clip;
        if (clip == Rect.Everything) return;
        int x = (int)MathF.Floor(clip.X), top = (int)MathF.Floor(screenHeight - clip.Y - clip.Height);
        int right = (int)MathF.Ceiling(clip.X + clip.Width), bottom = (int)MathF.Ceiling(screenHeight - clip.Y);
        Raylib.BeginScissorMode(x, top, Math.Max(0, right - x), Math.Max(0, bottom - top));
    }

    private void DrawImage(in UIDrawCommand c, Rectangle rect)
    {
        var color = SceneRenderer.ToRaylib(c.Color);
        if (c.Texture is { } texture)
        {
            var gpu = textures.GetTexture(texture);
            Raylib.DrawTexturePro(gpu, new Rectangle(0, 0, gpu.Width, gpu.Height), rect, Vector2.Zero, 0f, color);
            return;
        }
        float shortSide = MathF.Min(rect.Width, rect.Height);
        if (c.CornerRadius <= 0.5f || shortSide <= 1f)
        {
            Raylib.DrawRectangleRec(rect, color);
            return;
        }
        float roundness = Math.Clamp(c.CornerRadius / (shortSide * 0.5f), 0f, 1f);
        int segments = Math.Clamp((int)(c.CornerRadius / 3f), 4, 16);
        Raylib.DrawRectangleRounded(rect, roundness, segments, color);
    }

    private void DrawText(in UIDrawCommand c, Rectangle rect, Engine.Color textShadow, float shadowOffset)
    {
        var bytes = texts.Get(c.Text!);
        float size = c.FontSize;
        if (size < 1f) return;
        float spacing = size * 0.02f;
        float lineHeight = size * LineGap;
        SplitLines(bytes, c.Wrap ? rect.Width : float.PositiveInfinity, size, spacing);
        int lines = lineSpans.Count;
        float blockHeight = lineHeight * (lines - 1) + size;

        int row = VerticalAnchor(c.Alignment);
        float top = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - blockHeight) * 0.5f,
            _ => rect.Y + rect.Height - blockHeight,
        };
        int column = HorizontalAnchor(c.Alignment);
        var color = SceneRenderer.ToRaylib(c.Color);
        var shadow = SceneRenderer.ToRaylib(textShadow);

        for (int l = 0; l < lines; l++)
        {
            var (start, length) = lineSpans[l];
            float width = Measure(bytes, start, length, size, spacing);
            float x = column switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - width) * 0.5f,
                _ => rect.X + rect.Width - width,
            };
            var position = new Vector2(MathF.Round(x), MathF.Round(top + l * lineHeight));
            fixed (byte* p = line)
            {
                Raylib.DrawTextEx(font.Font, (sbyte*)p, position + new Vector2(0, shadowOffset), size, spacing, shadow);
                Raylib.DrawTextEx(font.Font, (sbyte*)p, position, size, spacing, color);
            }
        }
    }

    /// <summary>
    /// Splits the UTF-8 text (NUL-terminated) into lines: at every new line, and between words wherever a
    /// line would grow wider than <paramref name="maxWidth"/> (a single word wider than that keeps its line).
    /// </summary>
    private void SplitLines(byte[] bytes, float maxWidth, float size, float spacing)
    {
        lineSpans.Clear();
        int end = bytes.Length - 1;
        int start = 0;
        while (true)
        {
            int hard = start;
            while (hard < end && bytes[hard] != (byte)'\n') hard++;
            if (float.IsPositiveInfinity(maxWidth))
            {
                lineSpans.Add((start, hard - start));
            }
            else
            {
                WrapParagraph(bytes, start, hard, maxWidth, size, spacing);
            }
            if (hard >= end) break;
            start = hard + 1;
        }
    }

    private void WrapParagraph(byte[] bytes, int start, int stop, float maxWidth, float size, float spacing)
    {
        int lineStart = start;
        int lastBreak = -1;
        for (int i = start; i <= stop; i++)
        {
            if (i < stop && bytes[i] != (byte)' ') continue;
            if (lastBreak >= lineStart && Measure(bytes, lineStart, i - lineStart, size, spacing) > maxWidth)
            {
                lineSpans.Add((lineStart, lastBreak - lineStart));
                lineStart = lastBreak + 1;
            }
            lastBreak = i;
        }
        lineSpans.Add((lineStart, stop - lineStart));
    }

    /// <summary>The width of a span of the text; leaves the span, NUL-terminated, in <see cref="line"/>.</summary>
    private float Measure(byte[] bytes, int start, int length, float size, float spacing)
    {
        if (line.Length < length + 1) line = new byte[(length + 1) * 2];
        Array.Copy(bytes, start, line, 0, length);
        line[length] = 0;
        fixed (byte* p = line) return Raylib.MeasureTextEx(font.Font, (sbyte*)p, size, spacing).X;
    }

    /// <summary>0 top, 1 middle, 2 bottom (screen rows, top first).</summary>
    private static int VerticalAnchor(TextAlignment a) => a switch
    {
        TextAlignment.TopLeft or TextAlignment.Top or TextAlignment.TopRight => 0,
        TextAlignment.Left or TextAlignment.Center or TextAlignment.Right => 1,
        _ => 2,
    };

    /// <summary>0 left, 1 centre, 2 right.</summary>
    private static int HorizontalAnchor(TextAlignment a) => a switch
    {
        TextAlignment.TopLeft or TextAlignment.Left or TextAlignment.BottomLeft => 0,
        TextAlignment.Top or TextAlignment.Center or TextAlignment.Bottom => 1,
        _ => 2,
    };

    public void Dispose() => font.Dispose();
}
