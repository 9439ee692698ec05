/*
 * Checks two animated visibility controllers, a fade and a slide, together with the composite that
 * forwards to several controllers and the SubscriptionEvent they report through. The Make helpers
 * build a controller and subscribe to its four events, which end up by name in one shared list, so
 * a test can assert both which events came and in what order. Tests then call Show or Hide and
 * step frames of 1/64 s. At that step a full fade takes 32 frames (0.5 s) and a full slide 20 (0.3
 * s, rounded up).
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Korvane.Tests.Support;

namespace Korvane.Tests.UI;

public sealed class VisibilityControllerTests : IDisposable
{
    private readonly EngineFixture engine = new();
    private readonly SceneObject canvas;
    /// <summary>
    /// Controllers made by both helpers write to this list, so a test using two of them sees their
    /// events mixed.
    /// </summary>
    private readonly List<string> events = new();

    public VisibilityControllerTests()
    {
        canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
    }

    public void Dispose() => engine.Dispose();

    private void Observe(IUIVisibilityController controller, string prefix = "")
    {
        controller.GetOnStartShowEvent().Subscribe(() => events.Add(prefix + "startShow"));
        controller.GetOnEndShowEvent().Subscribe(() => events.Add(prefix + "endShow"));
        controller.GetOnStartHideEvent().Subscribe(() => events.Add(prefix + "startHide"));
        controller.GetOnEndHideEvent().Subscribe(() => events.Add(prefix + "endHide"));
    }

    /// <summary>
    /// The faded container is a child of the panel that carries the component. Hiding deactivates
    /// the container, and the component could not go on running its fade if it sat on that same
    /// object.
    /// </summary>
    private CanvasGroupVisibility MakeFade(bool showByDefault = false)
    {
        var panel = new SceneObject("Panel", canvas.Transform);
        var container = new SceneObject("Container", panel.Transform);
        var rect = container.AddComponent<RectTransform>();
        var group = container.AddComponent<CanvasGroup>();
        var fade = new CanvasGroupVisibility { _Container = rect, _CanvasGroup = group, _ShowByDefault = showByDefault };
        panel.AddComponent<RectTransform>();
        panel.AddComponent(fade);
        // Subscribing after attaching means that events raised while the component starts up would
        // not be recorded.
        Observe(fade);
        return fade;
    }

    /// <summary>
    /// Rest is the anchored position zero, and hidden is 640 units below it, so a slide moves along
    /// Y only.
    /// </summary>
    private RectTransformTween MakeSlide(bool showByDefault = false)
    {
        var obj = new SceneObject("Sliding", canvas.Transform);
        var rect = obj.AddComponent<RectTransform>();
        var slide = new RectTransformTween { container = rect, hidePosition = new Vector2(0f, -640f), showByDefault = showByDefault };
        obj.AddComponent(slide);
        Observe(slide);
        return slide;
    }

    private static float Alpha(CanvasGroupVisibility fade) => fade._CanvasGroup!.Alpha;

    private static bool ContainerActive(CanvasGroupVisibility fade) => fade._Container!.SceneObject.ActiveSelf;

    /// <summary>
    /// Handlers run in subscription order, and a handler added twice runs twice. Unsubscribing
    /// removes the latest matching entry: a, b, a becomes a, b, whereas removing the first would
    /// have left b, a.
    /// </summary>
    [Fact]
    public void SubscriptionEvent_CallsInOrder_TwiceIfSubscribedTwice_AndUnsubscribesTheLatest()
    {
        var calls = new List<string>();
        var e = new SubscriptionEvent();
        // Invoking without subscribers must do nothing.
        e.Invoke();
        Action a = () => calls.Add("a");
        Action b = () => calls.Add("b");
        e.Subscribe(a);
        e.Subscribe(b);
        e.Subscribe(a);
        e.Invoke();
        e.Unsubscribe(a);
        // A new lambda equals none of the subscribed ones, so this must be ignored.
        e.Unsubscribe(() => calls.Add("never subscribed"));
        e.Invoke();
        Assert.Equal(["a", "b", "a", "a", "b"], calls);
    }

    [Fact]
    public void Fade_ShowOnHidden_StartsAtOnce_RisesFromTheNextFrame_AndEndsAfterTheAnimationTime()
    {
        var fade = MakeFade();
        Assert.Equal(0f, Alpha(fade));
        Assert.False(ContainerActive(fade));

        fade.Show();
        Assert.Equal(["startShow"], events);
        Assert.Equal(0f, Alpha(fade));

        engine.Frame();
        // Each frame adds 1/32. The next 30 frames bring alpha to 31/32, still without an end
        // event, and the 32nd completes the fade.
        Assert.Equal(1f / 32f, Alpha(fade), 5);
        Assert.True(ContainerActive(fade));
        engine.Frames(30);
        Assert.Equal(["startShow"], events);
        engine.Frame();
        Assert.Equal(1f, Alpha(fade));
        Assert.Equal(["startShow", "endShow"], events);
    }

    /// <summary>
    /// Ten frames up reach 10/32, so the way back also takes ten: after nine alpha is 1/32, after
    /// the tenth 0. The reversal raises no startHide, and the abandoned show never raises endShow.
    /// </summary>
    [Fact]
    public void Fade_HideDuringShow_ReversesTheSameRoutine_WithoutANewStartEvent()
    {
        var fade = MakeFade();
        fade.Show();
        engine.Frames(10);
        fade.Hide();
        engine.Frames(9);
        Assert.True(Alpha(fade) > 0f);
        engine.Frame();
        Assert.Equal(0f, Alpha(fade));
        Assert.False(ContainerActive(fade));
        Assert.Equal(["startShow", "endHide"], events);
    }

    [Fact]
    public void Fade_ShowWhenAlreadyShown_EndsAtOnce_AndLaterFadesStillRun()
    {
        var fade = MakeFade(showByDefault: true);
        fade.Show();
        // Nothing has to move, so the end event comes within the call and no start event is
        // raised.
        Assert.Equal(["endShow"], events);

        // The finished fade must not block the next one.
        fade.Hide();
        engine.Frames(32);
        Assert.Equal(0f, Alpha(fade));
        Assert.Equal(["endShow", "startHide", "endHide"], events);
    }

    /// <summary>
    /// The immediate hide changes alpha and the container but does not stop the running fade. The
    /// next frames carry on to fully shown, and no hide event is raised.
    /// </summary>
    [Fact]
    public void Fade_HideImmediatelyDuringShow_IsOverriddenByTheRunningFade()
    {
        var fade = MakeFade();
        fade.Show();
        engine.Frames(5);
        fade.HideImmediately();
        Assert.Equal(0f, Alpha(fade));
        Assert.False(ContainerActive(fade));
        engine.Frames(32);
        Assert.Equal(1f, Alpha(fade));
        Assert.True(ContainerActive(fade));
        Assert.Equal(["startShow", "endShow"], events);
    }

    /// <summary>
    /// An animated Show brings back alpha but not Interactable after HideImmediately;
    /// ShowImmediately restores both.
    /// </summary>
    [Fact]
    public void Fade_ShowAfterHideImmediately_IsVisibleButNotInteractable()
    {
        var fade = MakeFade(showByDefault: true);
        fade.HideImmediately();
        fade.Show();
        engine.Frames(32);
        Assert.Equal(1f, Alpha(fade));
        Assert.False(fade._CanvasGroup!.Interactable);
        fade.ShowImmediately();
        Assert.True(fade._CanvasGroup.Interactable);
    }

    /// <summary>
    /// Deactivating the panel interrupts the fade at 5/32. A later Show must start afresh rather
    /// than take the interrupted fade for one still running.
    /// </summary>
    [Fact]
    public void Fade_RestartsAfterItsObjectWasDeactivatedMidFade()
    {
        var fade = MakeFade();
        fade.Show();
        engine.Frames(5);
        fade.SceneObject.SetActive(false);
        fade.SceneObject.SetActive(true);
        fade.Show();
        engine.Frames(32);
        Assert.Equal(1f, Alpha(fade));
    }

    [Fact]
    public void Fade_AndSlide_StandStillWhileTimeIsStopped()
    {
        var fade = MakeFade();
        var slide = MakeSlide();
        // Both animations use scaled time, so 40 frames at scale 0, more than either needs, must
        // not move them or lose the pending show.
        Time.Scale = 0f;
        fade.Show();
        slide.Show();
        engine.Frames(40);
        Assert.Equal(0f, Alpha(fade));
        Assert.Equal(slide.hidePosition, slide.container!.AnchoredPosition);
        Time.Scale = 1f;
        engine.Frames(32);
        Assert.Equal(1f, Alpha(fade));
        Assert.Equal(Vector2.Zero, slide.container.AnchoredPosition);
    }

    [Fact]
    public void Slide_ShowFromHidden_MovesToRest_AndEndsWithEndShow()
    {
        var slide = MakeSlide();
        Assert.Equal(new Vector2(0f, -640f), slide.container!.AnchoredPosition);
        slide.Show();
        Assert.Equal(["startShow"], events);
        engine.Frame();
        // One frame covers (1/64) / 0.3 of the 640 units, about 33.3, which puts Y near -606.7.
        Assert.Equal(-640f + 640f / 64f / 0.3f, slide.container.AnchoredPosition.Y, 3);
        // 0.3 s is 19.2 frames, so the 20th frame in total finishes the slide.
        engine.Frames(19);
        Assert.Equal(Vector2.Zero, slide.container.AnchoredPosition);
        Assert.Equal(["startShow", "endShow"], events);
    }

    /// <summary>
    /// Turning round midway raises endHide but no startHide, as with the fade. Each position is
    /// recorded, because an overshoot past rest or past the hidden point would not show in the
    /// final value.
    /// </summary>
    [Fact]
    public void Slide_HideHalfWayThroughShow_RestartsWithoutStartEvent_AndNeverLeavesTheSegment()
    {
        var slide = MakeSlide();
        var positions = new List<Vector2>();
        slide.Show();
        engine.Frames(10);
        slide.Hide();
        for (int i = 0; i < 30; i++)
        {
            engine.Frame();
            positions.Add(slide.container!.AnchoredPosition);
        }

        Assert.Equal(["startShow", "endHide"], events);
        Assert.Equal(slide.hidePosition, positions[^1]);
        Assert.All(positions, p => Assert.True(p.X == 0f && p.Y >= -640f && p.Y <= 0f, $"off the segment: {p}"));
    }

    [Fact]
    public void Slide_ShowWhenResting_Shown_FiresOnlyTheEndEvent_WithoutMoving()
    {
        var slide = MakeSlide(showByDefault: true);
        slide.Show();
        Assert.Equal(["endShow"], events);
        // The extra frames prove that no leftover animation moves the container or raises the end
        // event twice.
        engine.Frames(3);
        Assert.Equal(Vector2.Zero, slide.container!.AnchoredPosition);
        Assert.Equal(["endShow"], events);
    }

    /// <summary>
    /// The plain object has no visibility controller and sits between the two that do, so skipping
    /// it must not end the forwarding. The event getters hand out the first child's own event
    /// objects, hence the checks for the same instance.
    /// </summary>
    [Fact]
    public void Composite_ForwardsToListedControllers_SkipsOthers_AndReportsTheFirstChildsEvents()
    {
        var fade = MakeFade();
        var slide = MakeSlide();
        events.Clear();
        var plain = new SceneObject("Plain", canvas.Transform);
        var composite = new SceneObject("Composite").AddComponent<ComposeCanvasElementVisibilityController>();
        composite.visibilityControllers.AddRange([fade.SceneObject, plain, slide.SceneObject]);
        Assert.Same(fade.GetOnEndShowEvent(), composite.GetOnEndShowEvent());
        Assert.Same(fade.GetOnStartHideEvent(), composite.GetOnStartHideEvent());

        composite.ShowImmediately();
        Assert.Equal(1f, Alpha(fade));
        Assert.Equal(Vector2.Zero, slide.container!.AnchoredPosition);
        composite.Hide();
        // Forty frames are enough for the slower of the two, the fade with 32.
        engine.Frames(40);
        Assert.Equal(0f, Alpha(fade));
        Assert.Equal(slide.hidePosition, slide.container.AnchoredPosition);
    }

    /// <summary>
    /// The events come from the first listed child, so with an empty list there is none to return
    /// and the getter throws.
    /// </summary>
    [Fact]
    public void Composite_EventsFail_WithAnEmptyList()
    {
        var composite = new SceneObject("Composite").AddComponent<ComposeCanvasElementVisibilityController>();
        Assert.Throws<ArgumentOutOfRangeException>(() => composite.GetOnStartShowEvent());
    }
}
