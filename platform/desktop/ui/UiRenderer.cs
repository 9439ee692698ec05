using System.Numerics;
using Engine.Desktop.Rendering;
using Engine.UI;
using Raylib_cs;

namespace Engine.Desktop.UI;

/// <summary>
/// Draws the UI model's draw list over the 3D frame: images as (rounded) rectangles or textures, labels
/// with the bundled font, each line aligned in its rect. The list is already in sibling order with group
/// alpha applied; only the y axis is flipped here (the model measures from the bottom-left).
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    private const float LineGap = 1.12f;

    private readonly UiFont font = new();
    private readonly TextBytes texts = new();
    private readonly TextureCache textures;
    private byte[] line = new byte[256];

    public UiRenderer(TextureCache textures) => this.textures = textures;

    public int CommandsDrawn { get; private set; }

    public void Draw(UISystem? ui, int screenHeight)
    {
        CommandsDrawn = 0;
        if (ui is null) return;
        var commands = ui.DrawCommands;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.Color.A <= 0.002f) continue;
            var r = c.ScreenRect;
            var rect = new Rectangle(r.X, screenHeight - r.Y - r.Height, r.Width, r.Height);
            if (c.Kind == UIDrawKind.Image) DrawImage(c, rect);
            else if (!string.IsNullOrEmpty(c.Text)) DrawText(c, rect);
            CommandsDrawn++;
        }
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

    private void DrawText(in UIDrawCommand c, Rectangle rect)
    {
        var bytes = texts.Get(c.Text!);
        float size = c.FontSize;
        if (size < 1f) return;
        float spacing = size * 0.02f;
        float lineHeight = size * LineGap;
        int lines = 1;
        for (int i = 0; i < bytes.Length - 1; i++)
            if (bytes[i] == (byte)'\n') lines++;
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
        // A soft drop shadow keeps text readable over the busy 3D scene.
        var shadow = new Raylib_cs.Color((byte)10, (byte)16, (byte)40, (byte)(color.A * 0.35f));
        float shadowOffset = MathF.Max(1f, size * 0.05f);

        int start = 0;
        for (int l = 0; l < lines; l++)
        {
            int end = start;
            while (end < bytes.Length - 1 && bytes[end] != (byte)'\n') end++;
            int length = end - start;
            if (line.Length < length + 1) line = new byte[(length + 1) * 2];
            Array.Copy(bytes, start, line, 0, length);
            line[length] = 0;
            fixed (byte* p = line)
            {
                var measured = Raylib.MeasureTextEx(font.Font, (sbyte*)p, size, spacing);
                float x = column switch
                {
                    0 => rect.X,
                    1 => rect.X + (rect.Width - measured.X) * 0.5f,
                    _ => rect.X + rect.Width - measured.X,
                };
                var position = new Vector2(MathF.Round(x), MathF.Round(top + l * lineHeight));
                Raylib.DrawTextEx(font.Font, (sbyte*)p, position + new Vector2(0, shadowOffset), size, spacing, shadow);
                Raylib.DrawTextEx(font.Font, (sbyte*)p, position, size, spacing, color);
            }
            start = end + 1;
        }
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
