/*
 * Checks rectangular masks in both their roles, clipping what is drawn and limiting where presses
 * land, and the rectangle overlap that nested masks depend on. The drawing test builds a tree,
 * runs one frame and reads the clip of each draw command; the press test taps an overhanging
 * button on either side of the mask's edge.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class RectMaskTests : IDisposable
{
    private readonly HeadlessRunner run = new();

    public void Dispose() => run.Dispose();

    [Fact]
    public void Mask_ClipsItsChildrenAndTheirs_ButNotItself()
    {
        var canvas = UITestScene.MakeCanvas();
        var mask = UITestScene.MakePanel("mask", canvas.Transform, 100f, 100f, 200f, 100f);
        mask.SceneObject.AddComponent<RectMask>();
        // Reaches from x = 50 to 450, past both sides of the mask's 100 to 300, yet its clip is
        // the mask's whole rectangle and not the overlap with its own.
        var child = UITestScene.MakePanel("child", mask.Transform, -50f, 0f, 400f, 50f);
        var grandchild = UITestScene.MakePanel("grandchild", child.Transform, 0f, 0f, 10f, 10f);
        var inner = UITestScene.MakePanel("inner mask", mask.Transform, 150f, 50f, 100f, 100f);
        inner.SceneObject.AddComponent<RectMask>();
        var deep = UITestScene.MakePanel("deep", inner.Transform, 0f, 0f, 100f, 100f);
        var outside = UITestScene.MakePanel("outside", canvas.Transform, 0f, 0f, 10f, 10f);

        run.Frame();

        // ToDictionary throws on a duplicate key, so this also requires that no element issues two
        // draw commands.
        var clips = UISystem.Current.DrawCommands.ToDictionary(c => c.Source, c => c.Clip);
        Assert.Equal(Rect.Everything, clips[mask]);
        Assert.Equal(Rect.Everything, clips[outside]);
        Assert.Equal(new Rect(100f, 100f, 200f, 100f), clips[child]);
        Assert.Equal(new Rect(100f, 100f, 200f, 100f), clips[grandchild]);
        // A nested mask is clipped by the outer one; its children by the overlap of both.
        Assert.Equal(new Rect(100f, 100f, 200f, 100f), clips[inner]);
        // The inner mask covers 250 to 350 by 150 to 250 and the outer one 100 to 300 by 100 to
        // 200, which leaves 50 by 50 at (250, 150).
        Assert.Equal(new Rect(250f, 150f, 50f, 50f), clips[deep]);
    }

    [Fact]
    public void Mask_KeepsPressesOutsideItFromTheChildrenThatOverhang()
    {
        var canvas = UITestScene.MakeCanvas();
        var mask = UITestScene.MakeElement("mask", canvas.Transform, 100f, 100f, 200f, 100f);
        mask.SceneObject.AddComponent<RectMask>();
        // Covers x = 0 to 400, so the first tap at x = 50 is on the button but left of the mask,
        // and the second at x = 150 is inside both.
        var button = UITestScene.MakeButton("wide", mask.Transform, -100f, 0f, 400f, 100f);
        int clicks = 0;
        button.Clicked += () => clicks++;

        UITestScene.Tap(run, new Vector2(50f, 150f), new Vector2(50f, 150f));
        Assert.Equal(0, clicks);

        UITestScene.Tap(run, new Vector2(150f, 150f), new Vector2(150f, 150f));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// In the second row the first rectangle ends at 10 and the other starts at 20: the result
    /// keeps the larger origin, with size 0 and not -10.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 10f, 5f, 5f, 10f, 10f, 5f, 5f, 5f, 5f)]
    [InlineData(0f, 0f, 10f, 10f, 20f, 20f, 5f, 5f, 20f, 20f, 0f, 0f)]
    public void Intersect_GivesTheOverlap_OrAnEmptyRect(float ax, float ay, float aw, float ah, float bx, float by, float bw, float bh,
        float x, float y, float w, float h)
    {
        Assert.Equal(new Rect(x, y, w, h), new Rect(ax, ay, aw, ah).Intersect(new Rect(bx, by, bw, bh)));
    }
}
