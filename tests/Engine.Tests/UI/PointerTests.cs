/*
 * Drives the UI's pointer handling through a headless runner: the tests feed in positions, run
 * frames and then read clicks, tints, drag calls and what the game itself sees of the pointer. The
 * constructor builds a canvas with one button covering 100 to 200 on both axes, and most cases
 * press, move and release against that square. Each pointer step is followed by a frame before its
 * effect is asserted. xUnit builds a new instance for each test, so the scene and the click count
 * start afresh, and Dispose releases the runner.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class PointerTests : IDisposable
{
    /// <summary>
    /// Inside and OtherInside both lie in the button's square, about 57 units apart, so a tap from
    /// one to the other shows that movement within the button does not cost the click.
    /// </summary>
    private static readonly Vector2 Inside = new(150f, 150f);
    private static readonly Vector2 OtherInside = new(190f, 110f);
    private static readonly Vector2 Outside = new(600f, 600f);

    /// <summary>
    /// Set by its initializer, so the runner exists before the constructor body creates the canvas
    /// and the button.
    /// </summary>
    private readonly HeadlessRunner run = new();
    private readonly Canvas canvas;
    private readonly Button button;
    private int clicks;

    public PointerTests()
    {
        canvas = UITestScene.MakeCanvas();
        button = UITestScene.MakeButton("button", canvas.Transform, 100f, 100f, 100f, 100f);
        button.Clicked += () => clicks++;
    }

    public void Dispose() => run.Dispose();

    /// <summary>Records what the game's pointer reports, frame by frame.</summary>
    private sealed class GamePointerProbe : Component
    {
        public int downs;
        public int helds;
        public int ups;

        /// <summary>
        /// The checks are independent because one frame can count under more than one of them: a
        /// press and a release in two consecutive frames give one down, one held and one up.
        /// </summary>
        protected override void OnFrame()
        {
            if (Input.PointerDown) downs++;
            if (Input.PointerHeld) helds++;
            if (Input.PointerUp) ups++;
        }
    }

    private sealed class DragProbe : Component, IDragBeginHandler, IDragHandler, IDragEndHandler
    {
        public readonly List<string> calls = [];
        public readonly List<Vector2> deltas = [];

        public void OnBeginDrag(PointerEvent e) => Record("begin", e);

        public void OnDrag(PointerEvent e) => Record("drag", e);

        public void OnEndDrag(PointerEvent e) => Record("end", e);

        /// <summary>
        /// Both lists grow together, so calls[i] and deltas[i] describe the same event.
        /// </summary>
        private void Record(string what, PointerEvent e)
        {
            calls.Add(what);
            deltas.Add(e.Delta);
        }
    }

    /// <summary>
    /// Press point, release point, expected clicks. The last two rows show that neither leaving the
    /// button nor arriving on it with the pointer already down is enough.
    /// </summary>
    public static TheoryData<Vector2, Vector2, int> Taps => new()
    {
        { Inside, Inside, 1 },
        { Inside, OtherInside, 1 },
        { Inside, Outside, 0 },
        { Outside, Inside, 0 },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void Button_ClicksOnlyWhenPressAndReleaseAreInside(Vector2 press, Vector2 release, int expected)
    {
        UITestScene.Tap(run, press, release);
        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void Button_ClicksOnce_AtTheReleaseFrame_AfterLeavingAndComingBack()
    {
        run.PointerPress(Inside);
        run.Frame();
        run.PointerMove(Outside);
        run.Frame();
        // Coming back restores the press but must not fire it; the click waits for the release.
        run.PointerMove(Inside);
        run.Frame();
        Assert.Equal(0, clicks);
        run.PointerRelease(Inside);
        run.Frame();
        Assert.Equal(1, clicks);
        // Idle frames would expose a release that is handled more than once.
        run.RunFrames(3);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Button_CallsDesignerBoundCallbacks_InTheClonedTree()
    {
        var template = SceneObject.CreateTemplate("menu");
        template.AddComponent<RectTransform>().Stretch();
        var templateButton = UITestScene.MakeButton("b", template.Transform, 100f, 100f, 100f, 100f);
        var templateProbe = templateButton.SceneObject.AddComponent<ClickCounter>();
        // The binding names the template's own counter, so the clone's binding has to be
        // redirected to the clone's counter; the two counts at the end tell these apart.
        templateButton.OnClick.Bindings.Add(new BoundCallback(templateProbe, nameof(ClickCounter.Count)));
        // This button covers the same square as the cloned one, so it is switched off to leave the
        // tap to the clone.
        button.SceneObject.SetActive(false);

        var clone = SceneObject.Instantiate(template, canvas.Transform);
        UITestScene.Tap(run, Inside, Inside);

        Assert.Equal(1, clone.GetComponentInChildren<ClickCounter>()!.count);
        Assert.Equal(0, templateProbe.count);
    }

    private sealed class ClickCounter : Component
    {
        public int count;

        public void Count() => count++;
    }

    [Fact]
    public void Button_DoesNotClick_UnderANonInteractableGroup_ButStillKeepsThePressFromTheGame()
    {
        // The group sits on the canvas object, above the button, so the button has to take the
        // setting from an ancestor.
        canvas.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        var probe = new SceneObject("game").AddComponent<GamePointerProbe>();
        UITestScene.Tap(run, Inside, Inside);
        Assert.Equal(0, clicks);
        Assert.False(button.IsInteractable);
        Assert.Equal(button.DisabledColor, button.GetComponent<Image>()!.Tint);
        // All zero because a button that cannot click still claims the press; the tap must not
        // fall through to the game.
        Assert.Equal((0, 0, 0), (probe.downs, probe.helds, probe.ups));
    }

    [Fact]
    public void Button_DoesNotClick_WhenDeactivatedBetweenPressAndRelease()
    {
        run.PointerPress(Inside);
        run.Frame();
        // The release arrives while the button is inactive. Reactivating it afterwards shows that
        // no half-finished press is left to click later.
        button.SceneObject.SetActive(false);
        run.PointerRelease(Inside);
        run.Frame();
        button.SceneObject.SetActive(true);
        run.Frame();
        Assert.Equal(0, clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void Button_IsCoveredByALaterSibling_ThatTakesPresses()
    {
        // The cover spans 0 to 300, all of the button's square, and is created after it, so it
        // lies on top. A plain image with no click handler is enough to take the press.
        UITestScene.MakePanel("cover", canvas.Transform, 0f, 0f, 300f, 300f);
        UITestScene.Tap(run, Inside, Inside);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Button_ShowsThePressedTint_WhileHeldOverIt()
    {
        var image = button.GetComponent<Image>()!;
        run.PointerPress(Inside);
        run.Frame();
        Assert.Equal(button.PressedColor, image.Tint);
        run.PointerMove(Outside);
        run.Frame();
        Assert.Equal(button.NormalColor, image.Tint);
        run.PointerRelease(Outside);
        run.Frame();
        // The press ended outside, so returning gives the hover tint; a pressed tint here would
        // mean the old press was still held.
        run.PointerMove(Inside);
        run.Frame();
        Assert.Equal(button.HoverColor, image.Tint);
    }

    [Fact]
    public void GamePointer_DoesNotSeeAPressClaimedByTheUI_NorItsHoldOrRelease()
    {
        var probe = new SceneObject("game").AddComponent<GamePointerProbe>();
        run.PointerPress(Inside);
        run.Frame();
        // The claim is settled at the press and lasts through the release, so the game sees
        // nothing even while the held pointer is over empty space.
        run.PointerMove(Outside);
        run.RunFrames(3);
        run.PointerRelease(Outside);
        run.Frame();
        Assert.Equal((0, 0, 0), (probe.downs, probe.helds, probe.ups));

        // The next press on empty space is the game's again.
        run.PointerPress(Outside);
        run.Frame();
        run.PointerRelease(Outside);
        run.Frame();
        Assert.Equal((1, 1, 1), (probe.downs, probe.helds, probe.ups));
    }

    public static TheoryData<string> PassThroughCases => new() { "label", "non-blocking group", "hidden panel", "raycast off" };

    [Theory]
    [MemberData(nameof(PassThroughCases))]
    public void GamePointer_SeesPresses_OnUIThatTakesNoPresses(string setup)
    {
        // The panel takes the button's place in the same square, so only the panel's setup decides
        // who gets the tap.
        button.SceneObject.SetActive(false);
        var panel = UITestScene.MakePanel("panel", canvas.Transform, 100f, 100f, 100f, 100f);
        switch (setup)
        {
            case "label":
                // The panel's image would take the press itself, so it is disabled to leave just
                // the label.
                panel.Enabled = false;
                panel.SceneObject.AddComponent<Label>().Text = "just text";
                break;
            case "non-blocking group":
                panel.SceneObject.AddComponent<CanvasGroup>().BlocksInput = false;
                break;
            case "hidden panel":
                panel.SceneObject.SetActive(false);
                break;
            case "raycast off":
                panel.RaycastTarget = false;
                break;
        }
        var probe = new SceneObject("game").AddComponent<GamePointerProbe>();
        UITestScene.Tap(run, Inside, Inside);
        Assert.Equal(1, probe.downs);
        Assert.Equal(1, probe.ups);
    }

    [Fact]
    public void Drag_ReportsBeginDragAndEnd_WithPixelDeltas_AfterTheThreshold()
    {
        button.SceneObject.SetActive(false);
        var area = UITestScene.MakePanel("area", canvas.Transform, 0f, 0f, 1080f, 1920f);
        var probe = area.SceneObject.AddComponent<DragProbe>();
        var start = new Vector2(500f, 500f);
        run.PointerPress(start);
        run.Frame();
        // Four pixels from the start stay under the drag threshold, so nothing is reported yet.
        run.PointerMove(start + new Vector2(4f, 0f));
        run.Frame();
        Assert.Empty(probe.calls);
        // Now about 20.4 pixels from the start: begin and the first drag come in the same frame.
        run.PointerMove(start + new Vector2(4f, 20f));
        run.Frame();
        // A frame without movement adds no drag call.
        run.Frame();
        run.PointerMove(start + new Vector2(-6f, 50f));
        run.Frame();
        // The release also moves 10 pixels, so its frame reports a last drag and then the end,
        // both with (0, 10).
        run.PointerRelease(start + new Vector2(-6f, 60f));
        run.Frame();

        Assert.Equal(["begin", "drag", "drag", "drag", "end"], probe.calls);
        // Deltas run from the previous frame, not from the press: the 4 pixels moved below the
        // threshold are not made up for.
        Assert.Equal(new Vector2(0f, 20f), probe.deltas[0]);
        Assert.Equal(new Vector2(0f, 20f), probe.deltas[1]);
        Assert.Equal(new Vector2(-10f, 30f), probe.deltas[2]);
        Assert.Equal(new Vector2(0f, 10f), probe.deltas[3]);
        Assert.Equal(new Vector2(0f, 10f), probe.deltas[4]);
    }

    [Fact]
    public void Drag_OnAListTakesThePressFromAButtonInsideIt()
    {
        var list = UITestScene.MakePanel("list", canvas.Transform, 0f, 0f, 1080f, 1920f);
        var probe = list.SceneObject.AddComponent<DragProbe>();
        // With false the button keeps its local placement, and as the list starts at (0, 0) it
        // still covers 100 to 200.
        button.Transform.SetParent(list.Transform, false);
        run.PointerPress(Inside);
        run.Frame();
        run.PointerMove(Inside + new Vector2(0f, 40f));
        run.Frame();
        // Released over the button again, where a click would follow had the list not taken the
        // press. The 40 pixels back give the second drag.
        run.PointerRelease(Inside);
        run.Frame();
        Assert.Equal(["begin", "drag", "drag", "end"], probe.calls);
        Assert.Equal(0, clicks);
    }
}
