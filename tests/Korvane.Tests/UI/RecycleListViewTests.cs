/*
 * Checks a vertical list that binds holders just for the rows near its viewport and reuses them
 * while scrolling. The constructor builds a 500-unit viewport and gives the list a Handler, which
 * picks a template per item and records which holder shows what. Tests fill the list with strings,
 * move it by setting Position or by pointer drags, and run frames, since rows are bound and
 * positions corrected during a frame. Unmeasured rows count as 1 unit, which matters wherever a
 * test expects an exact position.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Korvane.Tests.Support;

namespace Korvane.Tests.UI;

public sealed class RecycleListViewTests : IDisposable
{
    private const float ViewportLength = 500f;

    /// <summary>
    /// Declared before the handler because the handler creates its templates while fields are
    /// initialised, and that needs a running engine.
    /// </summary>
    private readonly EngineFixture engine = new();
    private readonly RecycleListView list;
    private readonly Handler handler = new();

    public RecycleListViewTests()
    {
        // Sets the runner's own delta. engine.Frame() still passes 1/64 and Frame60 passes 1/60,
        // whatever is set here.
        engine.Run.FrameDelta = 1f / 60f;
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var viewport = new SceneObject("Viewport", canvas.Transform);
        viewport.AddComponent<RectTransform>().Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(800f, ViewportLength));
        viewport.AddComponent<Image>();
        list = viewport.AddComponent<RecycleListView>();
        list.Init(handler);
    }

    public void Dispose() => engine.Dispose();

    /// <summary>Rows of 99 units (100 with spacing) from <see cref="Short"/>, 199 from <see cref="Tall"/>.</summary>
    private sealed class Handler : RecycleListView.IHandler
    {
        public readonly SceneObject Short = Template("Short", 99f);
        public readonly SceneObject Tall = Template("Tall", 199f);
        public readonly HashSet<string> TallData = new();
        /// <summary>
        /// Filled with TryAdd, so it keeps the template of a holder's first binding; later bindings
        /// do not overwrite it.
        /// </summary>
        public readonly Dictionary<SceneObject, SceneObject> MadeFrom = new();
        public int Views;
        /// <summary>
        /// Turned off for the allocation test, because HolderOf gains an entry with each new item
        /// and would allocate as it grows.
        /// </summary>
        public bool TrackHolders = true;
        public readonly Dictionary<object, SceneObject> HolderOf = new();

        public SceneObject GetTemplate(object data) => TallData.Contains((string)data) ? Tall : Short;

        public void UpdateView(object data, SceneObject holder)
        {
            Views++;
            if (TrackHolders) HolderOf[data] = holder;
            MadeFrom.TryAdd(holder, GetTemplate(data));
        }

        private static SceneObject Template(string name, float height)
        {
            var template = SceneObject.CreateTemplate(name);
            // Stretched across the width and anchored and pivoted at the top, so
            // AnchoredPosition.Y is the row's top edge, which HolderTop relies on.
            template.AddComponent<RectTransform>().Place(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, height));
            return template;
        }
    }

    private List<string> Fill(int count)
    {
        var data = new List<string>();
        for (int i = 0; i < count; i++) data.Add("item " + i);
        list.AppendData(data);
        return data;
    }

    private void Frame60() => engine.Run.Frame(1f / 60f);

    private int BoundCount() => list.GetAllView().Count;

    /// <summary>
    /// Moves the pointer by the same step each frame, so the total is step * steps. The frame after
    /// the release already belongs to the coast.
    /// </summary>
    private void Drag(Vector2 step, int steps)
    {
        var at = new Vector2(540f, 960f);
        engine.Run.PointerPress(at);
        engine.Frame();
        for (int i = 0; i < steps; i++)
        {
            at += step;
            engine.Run.PointerMove(at);
            engine.Frame();
        }
        engine.Run.PointerRelease();
        engine.Frame();
    }

    /// <summary>Where the holder bound to <paramref name="data"/> has its top: 0 at the viewport's top.</summary>
    private float HolderTop(object data) => handler.HolderOf[data].GetComponent<RectTransform>()!.AnchoredPosition.Y;

    [Fact]
    public void EmptyList_DoesNothingPerFrame_NotEvenClamping()
    {
        // A position above the top, which a filled list would bring back to 0.
        list.Position = -40f;

        engine.Frames(3);

        Assert.Equal(-40f, list.Position);
    }

    [Fact]
    public void OnlyItemsInTheWindow_HaveHolders_ReusedAsTheListScrolls()
    {
        list.botRecycleDelayOffset = 100f;
        handler.TrackHolders = false;
        Fill(10_000);

        engine.Frame();
        int bound = BoundCount();
        for (int i = 0; i < 200; i++)
        {
            // 37 does not divide 100, so the rows meet the window's edges at varying offsets. The
            // whole test makes 700 such steps, 25,900 units, and stays far from the end of 10,000
            // rows.
            list.Position += 37f;
            engine.Frame();
            bound = Math.Max(bound, BoundCount());
        }

        // 500 units of viewport and 100 of margin over 100-unit rows: at most 8 rows touch the window
        // (ends included), and holders are reused rather than made anew as rows scroll by.
        Assert.InRange(bound, 6, 8);
        // Counts holders in use and spare ones together: one more than the 8 that can be bound at
        // once.
        Assert.True(list.Transform.ChildCount <= 9, $"{list.Transform.ChildCount} holders made");

        // The fewest bytes of five rounds of scrolling: the runtime's own one-off work (compiling a hot
        // method again, say) may land in one round, a per-frame allocation lands in every one.
        long fewest = long.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                list.Position += 37f;
                engine.Frame();
            }
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
    }

    [Fact]
    public void HolderPositions_PutEachItemBelowThePreviousOne()
    {
        Fill(10);
        engine.Frame();
        list.Position = 30f;

        engine.Frame();

        var views = list.GetAllView();
        // Y grows upwards. At position 30 the first row's top is 30 above the viewport's top, and
        // the second lies 100 lower, at -70.
        Assert.Equal(30f, views[0].GetComponent<RectTransform>()!.AnchoredPosition.Y);
        Assert.Equal(-70f, views[1].GetComponent<RectTransform>()!.AnchoredPosition.Y);
    }

    /// <summary>
    /// The angle is measured from the vertical: (50, 50) is at 45 degrees and scrolls, while (47,
    /// 17) is at about 70 and goes to the outer receivers.
    /// </summary>
    [Theory]
    [InlineData(50f, 50f, true)]
    [InlineData(47f, 17f, false)]
    public void Drag_ScrollsWithinSixtyDegreesOfVertical_OthersGoToTheOuterReceivers(float dx, float dy, bool scrolls)
    {
        Fill(50);
        var outer = new OuterReceiver();
        list.emitDragEvents = true;
        list.beginDragHandler = outer;
        list.dragHandler = outer;
        list.endDragHandler = outer;
        engine.Frame();

        Drag(new Vector2(dx, dy), 4);

        if (scrolls)
        {
            // A looser bound than the 4 * 50 = 200 units dragged.
            Assert.True(list.Position > 150f, $"position {list.Position}");
            Assert.Equal(0, outer.Events);
        }
        else
        {
            Assert.Equal(0f, list.Position);
            // Begin, the drag step sent with it, three more steps, end.
            Assert.Equal(6, outer.Events);
        }
    }

    private sealed class OuterReceiver : IDragBeginHandler, IDragHandler, IDragEndHandler
    {
        public int Events;

        public void OnBeginDrag(PointerEvent e) => Events++;

        public void OnDrag(PointerEvent e) => Events++;

        public void OnEndDrag(PointerEvent e) => Events++;
    }

    [Fact]
    public void Release_CoastsAbout45UnitsOverNineFrames_FromALastStepOf10()
    {
        Fill(50);
        engine.Frame();
        var at = new Vector2(540f, 960f);
        engine.Run.PointerPress(at);
        engine.Frame();
        for (int i = 0; i < 3; i++)
        {
            at.Y += 10f;
            engine.Run.PointerMove(at);
            engine.Frame();
        }
        float released = list.Position;

        engine.Run.PointerRelease();
        // The coasting step drops by 1 each frame: 9, 8, down to 1. After eight frames the step of
        // 1 is still to come; the next three cover it and two idle frames, giving 45 in all.
        for (int i = 0; i < 8; i++) Frame60();
        Assert.NotEqual(0f, list.CoastStep);
        for (int i = 0; i < 3; i++) Frame60();

        Assert.Equal(9f + 8 + 7 + 6 + 5 + 4 + 3 + 2 + 1, list.Position - released, 3);
        Assert.Equal(0f, list.CoastStep);
    }

    [Fact]
    public void ScrollingPastTheTop_StopsAtZero()
    {
        Fill(50);
        engine.Frame();

        // Drags 180 units against the scroll direction from the top, so the list has to end at 0
        // again.
        Drag(new Vector2(0f, -60f), 3);
        engine.Frames(10);

        Assert.Equal(0f, list.Position);
    }

    /// <summary>
    /// Twenty rows of 100 less the 500-unit viewport leave 1500. Three rows are shorter than the
    /// viewport, so the end is 0 and not a negative position.
    /// </summary>
    [Theory]
    [InlineData(20, 1500f)]
    [InlineData(3, 0f)]
    public void ScrollingPastTheEnd_StopsWhereTheLastItemMeetsTheBottom_WhateverTheStep(int count, float end)
    {
        Fill(count);
        engine.Frame();
        // Scroll through once so every row has been measured.
        for (int i = 0; i < 60; i++)
        {
            list.Position += 40f;
            engine.Frame();
        }

        // One step far past every item (nothing left in the window) still stops at the end.
        list.Position = 50_000f;
        engine.Frame();
        engine.Frame();

        Assert.Equal(end, list.Position);
        Assert.Equal(0f, list.CoastStep);
    }

    [Fact]
    public void SetPositionTO_CountsUnseenItemsAsOne_AndIsCorrectedWhenTheyAreBound()
    {
        var data = Fill(50);

        // No frame has run, so nothing is measured: the 30 rows above count 1 unit each and the
        // position is 30.
        list.SetPositionTO(data[30]);
        Assert.Equal(30f, list.Position);
        Assert.Equal(30, list.LastFirstItemInVP);

        engine.Frame();
        // Item 29, touching the window's top, was bound and measured (100 units, not 1): the position
        // moved by its growth, so item 30 still starts at the viewport's top.
        Assert.Equal(30f + 99f, list.Position);
        Assert.Equal(0f, HolderTop(data[30]));
    }

    [Fact]
    public void ScrollTo_GlidesToTheItem_AndStopsOnceItIsInTheWindow()
    {
        var data = Fill(100);
        engine.Frame();

        // An unknown item starts no glide and throws nothing.
        list.ScrollTo("not in the list");
        Assert.False(list.IsGliding);

        list.ScrollTo(data[60]);
        // The limit of 200 frames makes a glide that never ends fail the test instead of hanging
        // it.
        Assert.True(engine.Run.RunUntil(() => !list.IsGliding, 200));
        var views = list.GetAllView();
        Assert.Contains(views, v => handler.MadeFrom.ContainsKey(v));
        // With the rows above it measured, item 60 starts at 60 * 100 = 6000 and comes into the
        // 500-unit viewport from 5500 on. The glide may stop anywhere from there, and the lower
        // bound is looser still.
        Assert.True(list.Position > 5000f && list.Position <= 6000f, $"position {list.Position}");
    }

    [Fact]
    public void TwoTemplates_KeepSeparateCaches()
    {
        var data = Fill(200);
        // Each third item becomes tall before the first frame runs, so both templates keep
        // entering and leaving the window during the scroll.
        for (int i = 0; i < data.Count; i += 3) handler.TallData.Add(data[i]);

        for (int i = 0; i < 150; i++)
        {
            list.Position += 61f;
            engine.Frame();
        }

        foreach (var (holder, template) in handler.MadeFrom)
        {
            float height = holder.GetComponent<RectTransform>()!.Size.Y;
            // A holder must still have the height of the template it was first bound for, after
            // all the reuse.
            Assert.Equal(ReferenceEquals(template, handler.Tall) ? 199f : 99f, height);
        }
        foreach (var view in list.GetAllView())
        {
            Assert.True(handler.MadeFrom.ContainsKey(view));
        }
    }

    [Fact]
    public void ClearData_ReturnsHoldersAndScrollsToTheTop()
    {
        Fill(30);
        list.Position = 400f;
        // Binds rows first, so that ClearData has holders to give back.
        engine.Frame();

        list.ClearData();

        Assert.Equal(0, list.ItemCount);
        Assert.Equal(0f, list.Position);
        Assert.Empty(list.GetAllView());
        // The list is empty now, so index 1 lies past its end.
        Assert.Throws<IndexOutOfRangeException>(() => list.InsertAt(1, "x"));
    }
}
