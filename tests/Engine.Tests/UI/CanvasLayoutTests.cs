/*
 * These tests check where UI elements end up: canvas scaling, anchored rectangles, vertical stacks
 * and the order of draw commands. Each test gets its own headless engine, whose screen starts at
 * 1080 × 1920, and builds a small hierarchy with UITestScene. Rectangles have their origin at the
 * bottom left with y pointing up, so stacks that fill from the top are checked by subtracting from
 * the top edge. Anchored rectangles are read directly, stacks need a forced rebuild first, and
 * draw commands need a frame.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class CanvasLayoutTests : IDisposable
{
    private readonly HeadlessRunner run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// The factor is (width / 1080)^(1 − match) × (height / 1920)^match. At 2160 × 1920 with a
    /// match of 0.5 that is √(2 × 1) ≈ 1.414, where a plain average would give 1.5. A screen of
    /// zero size has no usable logarithm and must give 1.
    /// </summary>
    [Theory]
    [InlineData(1080f, 1920f, 0.5f, 1f)]
    [InlineData(540f, 960f, 0.5f, 0.5f)]
    [InlineData(2160f, 1920f, 0f, 2f)]
    [InlineData(2160f, 1920f, 1f, 1f)]
    [InlineData(2160f, 1920f, 0.5f, 1.41421356f)]
    [InlineData(1080f, 960f, 0.5f, 0.70710678f)]
    [InlineData(0f, 0f, 0.5f, 1f)]
    public void ScaleFactor_BlendsWidthAndHeightInLogSpace(float width, float height, float match, float expected)
    {
        Assert.Equal(expected, Canvas.ComputeScaleFactor(new Vector2(width, height), new Vector2(1080f, 1920f), match), 4);
    }

    [Fact]
    public void CanvasSize_IsScreenOverScale_AndFollowsTheScreen()
    {
        var canvas = UITestScene.MakeCanvas();
        Assert.Equal(new Vector2(1080f, 1920f), canvas.Size);
        // Halving both sides halves the scale, so the canvas keeps its size: 540 / 0.5 = 1080. The
        // new values are read without running a frame in between.
        run.SetScreenSize(540f, 960f);
        Assert.Equal(0.5f, canvas.ScaleFactor, 5);
        Assert.Equal(new Vector2(1080f, 1920f), canvas.Size);
        Assert.Equal(new Rect(0f, 0f, 1080f, 1920f), canvas.RectTransform.CanvasRect);
    }

    // anchorMin, anchorMax, pivot, anchored position, size delta -> canvas rect, on a 1080 × 1920 canvas.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 440f, 910f, 200f, 100f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 970f, 1850f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -100f, -200f, 50f, 100f, 980f, 1720f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -50f, 0f, 200f, 0f, 1670f, 1080f, 200f)]
    [InlineData(0.5f, 0f, 0.5f, 0f, 0f, 1f, 0f, 300f, 100f, 100f, 540f, 200f, 100f, 100f)]
    public void CanvasRect_FollowsAnchorsPivotAndSize(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY,
        float sizeX, float sizeY, float x, float y, float w, float h)
    {
        var canvas = UITestScene.MakeCanvas();
        var rect = new SceneObject("e", canvas.Transform).AddComponent<RectTransform>();
        // The size is the anchor span times the canvas size plus the size delta, and the pivot
        // then places it. In the fourth case the width is 1080 − 100 = 980, centred on 540, so x =
        // 50. In the fifth the top edge is 50 below 1920 and the height 200, so y = 1670.
        rect.Place(new Vector2(minX, minY), new Vector2(maxX, maxY), new Vector2(pivotX, pivotY), new Vector2(posX, posY), new Vector2(sizeX, sizeY));
        AssertRect(new Rect(x, y, w, h), rect.CanvasRect);
        Assert.Equal(new Vector2(w, h), rect.Size);
    }

    [Fact]
    public void CanvasRect_OfChild_ScalesAboutTheParentsPivot()
    {
        var canvas = UITestScene.MakeCanvas();
        var parent = new SceneObject("parent", canvas.Transform).AddComponent<RectTransform>();
        parent.SizeDelta = new Vector2(400f, 400f);
        parent.LocalScale = new Vector2(2f, 2f);
        var child = UITestScene.MakeElement("child", parent.Transform, 0f, 0f, 100f, 100f);
        // The parent is centred on (540, 960) and doubled to 800 wide, so its left edge is 540 −
        // 400 = 140 and its bottom 960 − 400 = 560. The child starts in that corner and is doubled
        // as well, while its own Size stays unscaled.
        AssertRect(new Rect(140f, 560f, 800f, 800f), parent.CanvasRect);
        AssertRect(new Rect(140f, 560f, 200f, 200f), child.CanvasRect);
        Assert.Equal(new Vector2(100f, 100f), child.Size);
    }

    [Fact]
    public void ScreenRect_IsCanvasRectTimesScale()
    {
        run.SetScreenSize(540f, 960f);
        var canvas = UITestScene.MakeCanvas();
        var rect = UITestScene.MakeElement("e", canvas.Transform, 100f, 200f, 300f, 400f);
        // The screen is half the reference size, so each canvas value is multiplied by 0.5.
        AssertRect(new Rect(50f, 100f, 150f, 200f), rect.ScreenRect);
    }

    [Fact]
    public void VerticalLayout_StacksActiveChildrenFromTheTop_AndFitsItsHeight()
    {
        var canvas = UITestScene.MakeCanvas();
        var stack = UITestScene.MakeElement("stack", canvas.Transform, 0f, 0f, 500f, 10f);
        var layout = stack.SceneObject.AddComponent<VerticalLayout>();
        layout.PaddingTop = 20f;
        layout.PaddingBottom = 5f;
        layout.PaddingLeft = 10f;
        layout.PaddingRight = 30f;
        layout.Spacing = 10f;
        layout.FitHeightToContent = true;
        var a = UITestScene.MakeElement("a", stack.Transform, 0f, 0f, 50f, 100f);
        var hidden = UITestScene.MakeElement("hidden", stack.Transform, 0f, 0f, 50f, 999f);
        // An inactive child must add neither its height of 999 nor an extra gap.
        hidden.SceneObject.SetActive(false);
        var b = UITestScene.MakeElement("b", stack.Transform, 0f, 0f, 50f, 50f);

        LayoutRebuilder.ForceRebuildImmediate(stack);

        // 20 padding + 100 + 10 spacing + 50 + 5 padding = 185.
        Assert.Equal(185f, stack.Size.Y, 3);
        // Taken after the rebuild, because fitting the height may move the top edge.
        var top = stack.CanvasRect.Max.Y;
        // Children are stretched to the width inside the padding, 500 − 10 − 30 = 460, whatever
        // their own width. The second ends at 20 + 100 + 10 + 50 = 180 below the top.
        AssertRect(new Rect(10f, top - 120f, 460f, 100f), a.CanvasRect);
        AssertRect(new Rect(10f, top - 180f, 460f, 50f), b.CanvasRect);
    }

    [Fact]
    public void ForceRebuildImmediate_MeasuresNestedStacksBeforeTheirParent()
    {
        var canvas = UITestScene.MakeCanvas();
        var outer = UITestScene.MakeElement("outer", canvas.Transform, 0f, 0f, 500f, 0f);
        outer.SceneObject.AddComponent<VerticalLayout>().FitHeightToContent = true;
        var inner = UITestScene.MakeElement("inner", outer.Transform, 0f, 0f, 500f, 0f);
        inner.SceneObject.AddComponent<VerticalLayout>().FitHeightToContent = true;
        UITestScene.MakeElement("leaf1", inner.Transform, 0f, 0f, 10f, 70f);
        UITestScene.MakeElement("leaf2", inner.Transform, 0f, 0f, 10f, 30f);
        var footer = UITestScene.MakeElement("footer", outer.Transform, 0f, 0f, 10f, 40f);

        // Both stacks start with no height. Measuring the outer one first would count the inner as
        // 0 and give 40 instead of 140.
        LayoutRebuilder.ForceRebuildImmediate(outer);

        Assert.Equal(100f, inner.Size.Y, 3);
        Assert.Equal(140f, outer.Size.Y, 3);
        Assert.Equal(outer.CanvasRect.Max.Y - 100f, footer.CanvasRect.Max.Y, 3);
    }

    [Fact]
    public void DrawCommands_FollowSiblingOrder_MultiplyGroupAlpha_AndSkipInactive()
    {
        var back = UITestScene.MakeCanvas("back");
        var front = UITestScene.MakeCanvas("front");
        front.SortOrder = 1;
        // Made before anything on the back canvas, so creation order alone would draw it first;
        // SortOrder has to put it last.
        var frontImage = UITestScene.MakePanel("frontImage", front.Transform, 0f, 0f, 10f, 10f);
        var group = UITestScene.MakeElement("group", back.Transform, 0f, 0f, 100f, 100f);
        group.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = UITestScene.MakeElement("inner", group.Transform, 0f, 0f, 100f, 100f);
        inner.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var first = UITestScene.MakePanel("first", inner.Transform, 0f, 0f, 10f, 10f);
        first.Color = new Color(1f, 0f, 0f, 0.8f);
        var label = UITestScene.MakeElement("label", inner.Transform, 0f, 0f, 10f, 10f).SceneObject.AddComponent<Label>();
        var off = UITestScene.MakePanel("off", inner.Transform, 0f, 0f, 10f, 10f);
        off.SceneObject.SetActive(false);
        // Moves the label behind the inactive panel, so the order drawn follows the siblings as
        // they now stand.
        label.Transform.SetAsLastSibling();

        // The draw commands are collected during a frame.
        run.Frame();

        var commands = UISystem.Current.DrawCommands;
        Assert.Equal([first, label, frontImage], commands.Select(c => c.Source).ToArray());
        // The image's own alpha is multiplied by both groups above it: 0.8 × 0.5 × 0.5 = 0.2.
        Assert.Equal(0.2f, commands[0].Color.A, 5);
        Assert.Equal(UIDrawKind.Text, commands[1].Kind);
    }

    /// <summary>
    /// Compares to three decimals, one component at a time, so rounding passes and a failure shows
    /// which component is off.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }
}
