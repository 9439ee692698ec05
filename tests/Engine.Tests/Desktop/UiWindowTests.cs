/*
 * Builds small canvases, draws them in a real window and counts coloured pixels in the screenshot.
 * Draw owns the whole cycle: it opens the window, adds a camera with a black background, runs the
 * caller's build action, takes the picture and closes the window before returning the pixels.
 * MakeCanvas and Element place things so that one UI unit is one pixel, which lets Split compare
 * the picture with the same rects the layout used. UI coordinates start at the bottom-left and
 * picture rows at the top, so Split converts between them.
 */
using System.Numerics;
using Engine.Desktop;
using Engine.UI;

namespace Engine.Tests.Desktop;

/// <summary>The UI as the real backend draws it: masks, wrapped labels, characters beyond Latin-1.</summary>
[Collection(Korvane.TestSupport.SerialCollection.Name)]
public sealed class UiWindowTests
{
    private const int Width = 360, Height = 640;

    private static (int W, int H, byte[] Pixels) Draw(Action build)
    {
        // The new Guid keeps the names of pictures drawn by the same process apart.
        string path = Path.Combine(Path.GetTempPath(), $"korvane-ui-{Environment.ProcessId}-{Guid.NewGuid():N}.png");
        using (var run = new HeadlessRunner())
        using (var window = new DesktopHost(new DesktopOptions { WindowSize = (Width, Height), Audio = false }))
        {
            var camera = new SceneObject("camera") { Tag = Engine.Rendering.Camera.MainCameraTag };
            camera.AddComponent<Engine.Rendering.Camera>().ClearColor = new Color(0f, 0f, 0f);
            // The action makes scene objects, so it runs once the runner and the window exist and
            // before the first frame.
            build();
            window.Run(run.Host, maxFrames: 3, screenshotPath: path);
        }
        var image = ImageFile.LoadRgba(path);
        File.Delete(path);
        return image;
    }

    private static Canvas MakeCanvas()
    {
        var obj = new SceneObject("Canvas");
        obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent<Canvas>();
        // One canvas unit per pixel at this window size.
        canvas.ReferenceResolution = new Vector2(Width, Height);
        return canvas;
    }

    private static RectTransform Element(string name, Transform parent, float x, float y, float w, float h)
    {
        var rect = new SceneObject(name, parent).AddComponent<RectTransform>();
        // With the first three vectors zero, x and y are measured from the parent's bottom-left
        // corner.
        rect.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return rect;
    }

    /// <summary>Pixels matching <paramref name="test"/> inside and outside a rect given in UI coordinates (bottom-left origin).</summary>
    private static (long Inside, long Outside) Split((int W, int H, byte[] Pixels) picture, Rect rect, Func<byte, byte, byte, bool> test)
    {
        long inside = 0, outside = 0;
        for (int y = 0; y < picture.H; y++)
        {
            for (int x = 0; x < picture.W; x++)
            {
                int i = (y * picture.W + x) * 4;
                if (!test(picture.Pixels[i], picture.Pixels[i + 1], picture.Pixels[i + 2])) continue;
                // Turns the row upside down: at height 640, row 0 becomes 639 and row 639 becomes
                // 0. Adding 0.5 then tests the pixel's centre, so no pixel falls on the edge of a
                // rect with whole coordinates.
                float uiY = picture.H - 1 - y;
                if (rect.Contains(new Vector2(x + 0.5f, uiY + 0.5f))) inside++;
                else outside++;
            }
        }
        return (inside, outside);
    }

    [DisplayFact]
    public void MaskedChild_DrawsNothingOutsideTheMask()
    {
        var maskRect = new Rect(80f, 200f, 200f, 120f);
        var picture = Draw(() =>
        {
            var canvas = MakeCanvas();
            var mask = Element("mask", canvas.Transform, maskRect.X, maskRect.Y, maskRect.Width, maskRect.Height);
            mask.SceneObject.AddComponent<RectMask>();
            // The child is larger than its mask on all sides: it spans −60 to 260 across a width
            // of 200 and −40 to 160 across a height of 120. Without the mask, red would show all
            // round.
            var red = Element("red", mask.Transform, -60f, -40f, 320f, 200f).SceneObject.AddComponent<Image>();
            red.Color = new Color(1f, 0f, 0f);
        });

        var (inside, outside) = Split(picture, maskRect, (r, g, b) => r > 200 && g < 40 && b < 40);
        // The mask covers 200 × 120 = 24000 pixels, so at least 21600 must be red. This also rules
        // out a mask that hides everything, which the check for 0 outside would accept.
        Assert.True(inside > 0.9 * maskRect.Width * maskRect.Height, $"only {inside} red pixels inside the mask");
        Assert.Equal(0, outside);
    }

    [DisplayFact]
    public void WrappedLabel_BreaksIntoLinesInsideItsWidth()
    {
        const string text = "Clear every arena of enemies to move on";
        var box = new Rect(20f, 200f, 160f, 300f);
        var picture = Draw(() =>
        {
            var canvas = MakeCanvas();
            var label = Element("label", canvas.Transform, box.X, box.Y, box.Width, box.Height).SceneObject.AddComponent<Label>();
            label.Text = text;
            label.FontSize = 24f;
            label.Wrap = true;
            label.Alignment = TextAlignment.TopLeft;
        });

        var (inside, outside) = Split(picture, box, (r, g, b) => r > 180 && g > 180 && b > 180);
        Assert.True(inside > 200, $"the label drew {inside} pixels");
        Assert.Equal(0, outside);
        int rows = InkRows(picture, box);
        // The limit is 60 rows, two and a half times the font size, more than a single line of
        // text covers.
        Assert.True(rows > 24 * 2.5, $"the text covers {rows} rows: it did not wrap onto several lines");
    }

    private static int InkRows((int W, int H, byte[] Pixels) picture, Rect box)
    {
        int top = int.MaxValue, bottom = int.MinValue;
        for (int y = 0; y < picture.H; y++)
        {
            // Only the box's columns are searched, but over the full height. The test has already
            // shown that no ink lies outside the box.
            for (int x = (int)box.X; x < (int)(box.X + box.Width); x++)
            {
                int i = (y * picture.W + x) * 4;
                if (picture.Pixels[i] <= 180 || picture.Pixels[i + 1] <= 180 || picture.Pixels[i + 2] <= 180) continue;
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y);
            }
        }
        // Both end rows count, so ink in one row gives 1. With no ink, bottom stays below top and
        // the result is 0.
        return bottom >= top ? bottom - top + 1 : 0;
    }

    [DisplayFact]
    public void CharactersBeyondLatin1_DrawTheirOwnGlyphs_NotAPlaceholder()
    {
        var left = new Rect(20f, 300f, 150f, 80f);
        var right = new Rect(190f, 300f, 150f, 80f);
        var picture = Draw(() =>
        {
            var canvas = MakeCanvas();
            // Both labels have the same size of box and font, and the boxes lie 20 units apart, so
            // their pixel counts can be compared directly.
            foreach (var (rect, text) in new[] { (left, "ЖЩ"), (right, "??") })
            {
                var label = Element(text, canvas.Transform, rect.X, rect.Y, rect.Width, rect.Height).SceneObject.AddComponent<Label>();
                label.Text = text;
                label.FontSize = 60f;
            }
        });

        static bool White(byte r, byte g, byte b) => r > 180 && g > 180 && b > 180;
        long glyphs = Split(picture, left, White).Inside;
        long placeholders = Split(picture, right, White).Inside;
        Assert.True(glyphs > 100, $"the Cyrillic label drew {glyphs} pixels");
        // Ж and Щ are far heavier than two question marks; a missing glyph would draw the same as "??".
        Assert.True(glyphs > placeholders * 1.5, $"Cyrillic {glyphs} px against placeholders {placeholders} px");
    }
}
