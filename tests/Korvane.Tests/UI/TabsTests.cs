/*
 * Exercises three tab widgets in a live engine: a Tabview that slides pages, a TabbarController
 * that turns button clicks into index changes, and a MainTabUnit that scales and swaps icons. The
 * constructor builds one canvas under the engine fixture, and the Make helpers hang each widget
 * below it. Tests then act on the widget and step frames by hand, because slides and scale ramps
 * progress with engine time. The bar tests need no frames, since clicks take effect within the
 * call.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Korvane.Tests.Support;

namespace Korvane.Tests.UI;

public sealed class TabsTests : IDisposable
{
    private readonly EngineFixture engine = new();
    private readonly SceneObject canvas;

    /// <summary>
    /// The engine field initializer has already run when this body starts, so the scene objects are
    /// created inside a live engine. xUnit constructs the class anew for each test, which gives
    /// each one its own canvas.
    /// </summary>
    public TabsTests()
    {
        canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Steps at 1/60 s, so the expected distances and durations below can be counted in whole
    /// frames: 12 frames make 0.2 s and 15 make 0.25 s.
    /// </summary>
    private void Frame60() => engine.Run.Frame(1f / 60f);

    /// <summary>
    /// The frame is 1080 units wide, and that width is the slide distance the tests expect. Page 0
    /// sits at x 0 as the current page, while the others are parked far outside at x 5000. Passing
    /// 0 pages leaves rectTransforms empty.
    /// </summary>
    private Tabview MakeView(int pages = 3)
    {
        var frame = new SceneObject("Pages", canvas.Transform);
        frame.AddComponent<RectTransform>().Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(1080f, 1500f));
        var view = frame.AddComponent<Tabview>();
        for (int i = 0; i < pages; i++)
        {
            var page = new SceneObject("Page " + i, frame.Transform).AddComponent<RectTransform>();
            // The Y of 20 differs from zero so that a slide which overwrote Y instead of keeping
            // it would be noticed.
            page.AnchoredPosition = new Vector2(i == 0 ? 0f : 5000f, 20f);
            view.rectTransforms.Add(page);
        }
        return view;
    }

    /// <summary>
    /// An index past either end lands on the nearest page: with three pages, 5 becomes 2 and -1
    /// becomes 0.
    /// </summary>
    [Theory]
    [InlineData(5, 2)]
    [InlineData(-1, 0)]
    public void ChangeTab_ClampsIntoThePages(int asked, int expected)
    {
        var view = MakeView();
        // Starting on the middle page makes both rows a real change; from page 0, the -1 row would
        // clamp to the current page and start nothing.
        view.currentTab = 1;

        view.ChangeTab(asked);
        // The limit of 60 frames turns an animation that never ends into a failed assertion rather
        // than an endless loop.
        Assert.True(engine.Run.RunUntil(() => !view.AnimatonIsRunning, 60));

        Assert.Equal(expected, view.currentTab);
    }

    [Fact]
    public void ChangeTab_ToTheCurrentPage_DoesNothing()
    {
        var view = MakeView();

        view.ChangeTab(0);

        Assert.False(view.AnimatonIsRunning);
    }

    /// <summary>
    /// Moving from page 0 to page 2 covers 1080 units in 12 frames, which is 90 per frame. After
    /// frame 3, for example, the old page is at -270 and the new one at 810.
    /// </summary>
    [Fact]
    public void ChangeTab_ForwardsSlidesBothPages90UnitsAFrame_For12Frames()
    {
        var view = MakeView();
        RectTransform page0 = view.rectTransforms[0], page2 = view.rectTransforms[2];

        view.ChangeTab(2);
        // The entering page is placed one frame width to the right within the call, before a frame
        // has run, so it doesn't flash at its parked position.
        Assert.Equal(1080f, page2.AnchoredPosition.X);
        Assert.Equal(0f, page0.AnchoredPosition.X);
        Assert.Equal(20f, page2.AnchoredPosition.Y);
        // The outgoing page must have become the last child of its parent, although it was created
        // first.
        Assert.Equal(page0.Transform, page0.Transform.Parent!.GetChild(page0.Transform.Parent.ChildCount - 1));

        for (int frame = 1; frame <= 12; frame++)
        {
            Frame60();
            Assert.Equal(-90f * frame, page0.AnchoredPosition.X, 2);
            Assert.Equal(1080f - 90f * frame, page2.AnchoredPosition.X, 2);
        }
        // Both pages have arrived by frame 12, but the animation still counts as running, so the
        // final state is read only after the flag drops.
        Assert.True(view.AnimatonIsRunning);

        Assert.True(engine.Run.RunUntil(() => !view.AnimatonIsRunning, 10));
        Assert.Equal(2, view.currentTab);
        // The end positions are compared exactly, unlike the two decimals allowed on the way, so
        // rounding from the steps must not remain. Page 1, which was skipped, stays parked at
        // 5000.
        Assert.Equal(-1080f, page0.AnchoredPosition.X);
        Assert.Equal(0f, page2.AnchoredPosition.X);
        Assert.Equal(5000f, view.rectTransforms[1].AnchoredPosition.X);
    }

    /// <summary>
    /// Going to a lower index mirrors the forward slide: the new page starts at -1080 and the old
    /// one leaves to 1080.
    /// </summary>
    [Fact]
    public void ChangeTab_Backwards_EntersFromTheLeft()
    {
        var view = MakeView();
        view.currentTab = 2;

        view.ChangeTab(0);

        Assert.Equal(-1080f, view.rectTransforms[0].AnchoredPosition.X);
        Assert.True(engine.Run.RunUntil(() => !view.AnimatonIsRunning, 60));
        Assert.Equal(1080f, view.rectTransforms[2].AnchoredPosition.X);
        Assert.Equal(0f, view.rectTransforms[0].AnchoredPosition.X);
    }

    /// <summary>
    /// With no pages there is no valid index to clamp to, so the call must throw rather than start
    /// a slide.
    /// </summary>
    [Fact]
    public void ChangeTab_WithoutPages_FailsClearly()
    {
        var view = MakeView(pages: 0);

        Assert.Throws<IndexOutOfRangeException>(() => view.ChangeTab(1));
    }

    /// <summary>
    /// Returns the buttons and backgrounds in tab order, so tests can click by index and check
    /// which backgrounds are active.
    /// </summary>
    private (TabbarController bar, List<Button> buttons, List<Image> backgrounds) MakeBar(int tabs = 3)
    {
        var barObject = new SceneObject("Bar", canvas.Transform);
        barObject.AddComponent<RectTransform>();
        var bar = new TabbarController();
        var buttons = new List<Button>();
        var backgrounds = new List<Image>();
        for (int i = 0; i < tabs; i++)
        {
            var tab = new SceneObject("Tab " + i, barObject.Transform);
            tab.AddComponent<RectTransform>();
            buttons.Add(tab.AddComponent<Button>());
            var bg = new SceneObject("Bg " + i, tab.Transform);
            bg.AddComponent<RectTransform>();
            backgrounds.Add(bg.AddComponent<Image>());
            bar.tabButtons.Add(new TabbarController.TabButton { btn = buttons[i], bg = backgrounds[i] });
        }
        // The bar is attached after tabButtons is filled, so whatever runs on attaching already
        // finds the complete list.
        barObject.AddComponent(bar);
        return (bar, buttons, backgrounds);
    }

    [Fact]
    public void Click_AcceptedByTheOwner_ChangesTheTabAndItsBackground_AndTellsBothListeners()
    {
        var (bar, buttons, backgrounds) = MakeBar();
        var asked = new List<int>();
        var clicked = new List<int>();
        int changes = 0;
        // The function given to Init decides whether a change may happen; returning true accepts
        // it.
        bar.Init(index => { asked.Add(index); return true; });
        bar.TabButtonClicked = clicked.Add;
        bar.TabIndexChanged.AddListener(() => changes++);

        buttons[2].Click();

        Assert.Equal(2, bar.CurrentIndex);
        Assert.Equal(new[] { 2 }, asked);
        Assert.Equal(new[] { 2 }, clicked);
        Assert.Equal(1, changes);
        // The backgrounds start out active, so an accepted change has to switch off the other two
        // as well as keep the chosen one.
        Assert.Equal(new[] { false, false, true }, backgrounds.Select(b => b.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// Tab 0 is current from the start, so clicking it is no change: neither the owner nor
    /// TabIndexChanged is called, yet TabButtonClicked still gets the index.
    /// </summary>
    [Fact]
    public void Click_OnTheActiveTab_AsksNobody_ButIsStillReported()
    {
        var (bar, buttons, _) = MakeBar();
        int asked = 0, changes = 0;
        var clicked = new List<int>();
        bar.Init(_ => { asked++; return true; });
        bar.TabButtonClicked = clicked.Add;
        bar.TabIndexChanged.AddListener(() => changes++);

        buttons[0].Click();

        Assert.Equal(0, asked);
        Assert.Equal(0, changes);
        Assert.Equal(new[] { 0 }, clicked);
    }

    [Fact]
    public void RefusedChange_OrNoOwner_LeavesTheTabAndBackgrounds()
    {
        var (bar, buttons, backgrounds) = MakeBar();
        var clicked = new List<int>();
        bar.TabButtonClicked = clicked.Add;

        // This click comes before Init, so there is no owner to accept it, and it must be treated
        // like a refusal.
        buttons[1].Click();
        bar.Init(_ => false);
        buttons[2].Click();

        Assert.Equal(0, bar.CurrentIndex);
        Assert.Equal(new[] { 1, 2 }, clicked);
        Assert.All(backgrounds, b => Assert.True(b.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// The bar doesn't clamp as Tabview does: index 7 with three buttons throws once the owner has
    /// accepted it, leaving CurrentIndex at 0 and the listeners uncalled.
    /// </summary>
    [Fact]
    public void AcceptedChange_OutsideTheButtons_FailsBeforeTheListenersAreTold()
    {
        var (bar, _, _) = MakeBar();
        int changes = 0;
        bar.Init(_ => true);
        bar.TabIndexChanged.AddListener(() => changes++);

        Assert.Throws<ArgumentOutOfRangeException>(() => bar.ChangeTab(7));
        Assert.Equal(0, changes);
        Assert.Equal(0, bar.CurrentIndex);
    }

    /// <summary>
    /// The icons are children of the container that gets scaled. The final call puts the unit into
    /// a known inactive state, with scale 1 and the "On" icon hidden.
    /// </summary>
    private MainTabUnit MakeUnit()
    {
        var obj = new SceneObject("Unit", canvas.Transform);
        obj.AddComponent<RectTransform>();
        var container = new SceneObject("Container", obj.Transform);
        container.AddComponent<RectTransform>();
        Image Icon(string name)
        {
            var icon = new SceneObject(name, container.Transform);
            icon.AddComponent<RectTransform>();
            return icon.AddComponent<Image>();
        }
        var unit = new MainTabUnit { imgContainer = container.Transform, activeIcon = Icon("On"), inActiveIcon = Icon("Off") };
        obj.AddComponent(unit);
        unit.ChangeStateImmediately(false);
        return unit;
    }

    [Fact]
    public void ChangeState_RampsTheScaleOverRunTime_AndSwitchesTheIconsAtOnce()
    {
        var unit = MakeUnit();
        Frame60();

        unit.ChangeState(true, 0.25f);
        Assert.True(unit.activeIcon!.SceneObject.ActiveSelf);
        Assert.False(unit.inActiveIcon!.SceneObject.ActiveSelf);
        // The scale has already left 1 before another frame runs, so the ramp takes its first step
        // inside the call.
        Assert.True(unit.imgContainer!.LocalScale.X > 1f);

        // Fifteen frames of 1/60 s cover the 0.25 s run time, so the scale must have arrived at
        // exactly 1.2.
        for (int i = 0; i < 15; i++) Frame60();
        Assert.Equal(new Vector3(1.2f, 1.2f, 0f), unit.imgContainer.LocalScale);
        Assert.Equal(new Vector2(1.2f, 1.2f), unit.imgContainer.SceneObject.GetComponent<RectTransform>()!.LocalScale);
    }

    /// <summary>
    /// On an inactive object the call must leave icons and scale untouched instead of switching
    /// half of the state.
    /// </summary>
    [Fact]
    public void ChangeState_OnAnInactiveUnit_DoesNothing()
    {
        var unit = MakeUnit();
        unit.SceneObject.SetActive(false);

        unit.ChangeState(true, 0.25f);

        Assert.False(unit.activeIcon!.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(1f, 1f, 0f), unit.imgContainer!.LocalScale);
    }
}
