/*
 * Checks the layout, dragging, coasting and snapping of a looping carousel of five cards, each 300
 * units wide. The constructor builds the canvas and cards, adds the view and runs one frame to lay
 * them out. Tests then either send pointer input through the runner or set position and call the
 * view's methods directly, and read back card positions, widths and the central index. Position
 * grows as the content moves left, one card per 300 units.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Korvane.Tests.Support;

namespace Korvane.Tests.UI;

public sealed class CentralSnapScrollViewTests : IDisposable
{
    private readonly EngineFixture engine = new();
    private readonly CentralSnapScrollView view;
    private readonly List<RectTransform> elements = new();
    private int indexChanges;

    public CentralSnapScrollViewTests()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var viewObject = new SceneObject("Carousel", canvas.Transform);
        viewObject.AddComponent<RectTransform>().Stretch();
        for (int i = 0; i < 5; i++)
        {
            var element = new SceneObject("Card " + i, viewObject.Transform);
            var rect = element.AddComponent<RectTransform>();
            rect.SizeDelta = new Vector2(300f, 400f);
            element.AddComponent<Image>();
            elements.Add(rect);
        }
        view = viewObject.AddComponent<CentralSnapScrollView>();
        // Attached before the first frame, so the count of 0 in the layout test shows that the
        // initial layout raises no change.
        view.OnIndexChanged.AddListener(() => indexChanges++);
        engine.Frame();
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Uses 1/60 s rather than the fixture's 1/64, so that 12 frames make exactly the 0.2 s a snap
    /// takes.
    /// </summary>
    private void Frame60() => engine.Run.Frame(1f / 60f);

    private float X(int element) => elements[element].AnchoredPosition.X;

    private float Width(int element) => elements[element].Size.X;

    /// <summary>Presses on the centre, moves by <paramref name="dx"/> canvas units in one step, and optionally lets go.</summary>
    private void Drag(float dx, bool release = true)
    {
        var at = new Vector2(540f, 960f);
        engine.Run.PointerPress(at);
        Frame60();
        engine.Run.PointerMove(at + new Vector2(dx, 0f));
        Frame60();
        if (!release) return;
        engine.Run.PointerRelease();
        Frame60();
    }

    [Fact]
    public void Init_PutsElementZeroAtTheCentre_Magnified_AndPushesTheOthersOut()
    {
        // The central card is 600 units wider than the rest, and half of that pushes out each
        // side: the neighbour's slot at 300 moves to 600, the next from 600 to 900.
        Assert.Equal(0f, X(0));
        Assert.Equal(900f, Width(0));
        Assert.Equal(600f, X(1));
        Assert.Equal(300f, Width(1));
        Assert.Equal(-600f, X(4));
        Assert.Equal(900f, X(2));
        Assert.Equal(-900f, X(3));
        Assert.Equal(0, view.CurrentCentralIndex);
        Assert.Equal(0, indexChanges);
    }

    [Fact]
    public void DragRightBy100_MovesAndReshapesTheNeighbours_KeepingTheCentralIndex()
    {
        Drag(100f, release: false);

        // Card 0 is 100 of 300 units off centre, so it keeps two thirds of the extra 600: 300 +
        // 400 = 700. Card 4 gets the other third, 500. Their centres are 350 + 250 = 600 apart, so
        // the edges still touch.
        Assert.Equal(200f, X(0), 3);
        Assert.Equal(700f, Width(0), 3);
        Assert.Equal(-400f, X(4), 3);
        Assert.Equal(500f, Width(4), 3);
        Assert.Equal(0, view.CurrentCentralIndex);
    }

    [Fact]
    public void DragRightByExactly150_MakesTheLeftOfTwoEqualNeighboursCentral_AndTellsOnce()
    {
        // Half a slot puts cards 4 and 0 at equal distances, -150 and +150; the tie goes to the
        // left one.
        Drag(150f, release: false);

        Assert.Equal(4, view.CurrentCentralIndex);
        Assert.Equal(1, indexChanges);
    }

    [Fact]
    public void DraggingLeftPastTheLastElement_BringsElementZeroBackOnTheRight()
    {
        // Five slots are one full turn, so the layout must equal the one at position 0.
        view.position = 5 * 300f;
        view.UpdateViewPosition();

        Assert.Equal(0, view.CurrentCentralIndex);
        Assert.Equal(0f, X(0), 3);
        Assert.Equal(600f, X(1), 3);
        Assert.Equal(-600f, X(4), 3);

        view.position = 4 * 300f + 10f;
        view.UpdateViewPosition();
        Assert.Equal(4, view.CurrentCentralIndex);
        Assert.True(X(0) > 0f, $"element 0 at {X(0)} should have come back on the right");
    }

    [Fact]
    public void CrossingTwoElementsInOneStep_TellsOnce()
    {
        // 600 units are two slots, from card 0 to card 2 within one frame, yet the listener runs
        // once.
        Drag(-600f, release: false);

        Assert.Equal(2, view.CurrentCentralIndex);
        Assert.Equal(1, indexChanges);
    }

    [Fact]
    public void Release_CoastsWithShrinkingSteps_ThenSnapsToTheNearestSlot()
    {
        var at = new Vector2(540f, 960f);
        engine.Run.PointerPress(at);
        Frame60();
        engine.Run.PointerMove(at + new Vector2(-40f, 0f));
        Frame60();
        engine.Run.PointerMove(at + new Vector2(-50f, 0f));
        Frame60();
        engine.Run.PointerRelease();
        Frame60();
        float before = view.position;

        var steps = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            Frame60();
            steps.Add(view.position - before);
            before = view.position;
        }

        // The last drag step was 10 units, and each frame takes a sixth of it, 1.667, off the
        // coasting step.
        Assert.Equal(new[] { 8.333f, 6.667f, 5f, 3.333f, 1.667f }, steps.Select(s => MathF.Round(s, 3)));
        Assert.True(engine.Run.RunUntil(() => !view.IsMoving, 120));
        // The drag and coast together stay under 150, half a slot, so the nearest slot is still 0.
        Assert.Equal(0f, view.position, 3);
    }

    [Fact]
    public void ReleaseWithoutVelocity_SnapsAtOnceOverSnapTime_AndTheNextDragStopsThatSnap()
    {
        view.position = 100f;
        view.UpdateViewPosition();

        // Called without a drag before it, so there is no velocity to coast on and the snap starts
        // at once. It is linear over 12 frames, so the first one covers 100 / 12 units.
        view.OnEndDrag(new PointerEvent());
        Frame60();
        Assert.True(view.IsMoving);
        Assert.Equal(100f - 100f / 12f, view.position, 3);

        view.OnBeginDrag(new PointerEvent());
        // The snap has to stop where it was: two more frames must not change the position.
        float held = view.position;
        Frame60();
        Frame60();
        Assert.False(view.IsMoving);
        Assert.Equal(held, view.position);
    }

    [Fact]
    public void ReleaseWithoutVelocity_ReachesTheNearestSlotInSnapTime()
    {
        view.position = 100f;
        view.UpdateViewPosition();

        view.OnEndDrag(new PointerEvent());
        for (int i = 0; i < 12; i++) Frame60();

        Assert.Equal(0f, view.position, 3);
        Assert.False(view.IsMoving);
    }

    [Fact]
    public void ScrollToItem_SnapsOneSlotRightInSnapTime_ButNotWhileBlocked_WhileSetPositionStillJumps()
    {
        view.IsBlock = true;
        // A blocked view ignores this request and does not keep it for later; the call is repeated
        // after unblocking.
        view.ScrollToItem(elements[1]);
        Frame60();
        Assert.Equal(0f, view.position);

        view.IsBlock = false;
        view.ScrollToItem(elements[1]);
        for (int i = 0; i < 12; i++) Frame60();
        Assert.Equal(300f, view.position, 3);
        Assert.Equal(1, view.CurrentCentralIndex);

        view.IsBlock = true;
        view.SetPosition(elements[3]);
        Assert.Equal(3, view.CurrentCentralIndex);
    }

    [Fact]
    public void BlockedDrag_LeavesThePositionAlone()
    {
        view.IsBlock = true;

        Drag(120f, release: false);

        // Checks the position, not the index: 120 is less than half a slot, so the index would
        // stay 0 even if the drag got through.
        Assert.Equal(0f, view.position);
    }
}
