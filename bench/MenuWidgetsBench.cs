/*
 * Times three menu workloads one after another, each in its own HeadlessRunner so that no scene
 * adds to another's frames. The list part compares whole frames with the list on and off, using
 * FrameWithoutList for the second figure, and divides the difference by the item count. The
 * carousel part calls the layout directly without running frames. The last part samples frames one
 * by one, because a median and a p99 need single values rather than an average.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Korvane;

namespace Bench;

/// <summary>
/// Part of <c>ui</c>: the recycling list's frame step while scrolling lists of growing length (its per-frame
/// step visits every item, so the cost per item is what stays flat), the carousel's layout of the level
/// cards, and a whole frame of the game scene with the level select open.
/// </summary>
public static class MenuWidgetsBench
{
    private sealed class Rows : RecycleListView.IHandler
    {
        public readonly SceneObject Template;

        public Rows()
        {
            Template = SceneObject.CreateTemplate("Row");
            Template.AddComponent<RectTransform>().Place(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 120f));
            Template.AddComponent<Image>();
        }

        public SceneObject GetTemplate(object data) => Template;

        /// <summary>
        /// Left empty so that the figures hold the list's own work and no cost of filling rows.
        /// </summary>
        public void UpdateView(object data, SceneObject holder)
        {
        }
    }

    public static void Run()
    {
        foreach (int count in new[] { 100, 1_000, 10_000 })
        {
            using var run = new HeadlessRunner();
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            var viewport = new SceneObject("Viewport", canvas.Transform);
            viewport.AddComponent<RectTransform>().Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(900f, 1500f));
            viewport.AddComponent<RectMask>();
            var list = viewport.AddComponent<RecycleListView>();
            list.Init(new Rows());
            var items = new List<object>(count);
            // Each int is boxed here, once, so boxing adds nothing to the bytes counted per frame
            // later.
            for (int i = 0; i < count; i++) items.Add(i);
            list.AppendData(items);
            float step = 0f;
            void Scroll()
            {
                step += 23f;
                // The remainder sends the list back to the top before it runs past its end. With
                // 100 items the range is 100 * 121 - 1600 = 10,500, so at 23 a frame the 457th
                // step (10,511) wraps to 11.
                list.Position = step % (count * 121f - 1600f);
                run.Frame();
            }
            for (int i = 0; i < 500; i++) Scroll();
            // Taken after the warm-up and in the same scene, so that subtracting it from the
            // scrolling frame leaves the list's share.
            double bare = FrameWithoutList(run, list);
            double ns = BenchClock.Median([BenchClock.NanosecondsPer(500, Scroll), BenchClock.NanosecondsPer(500, Scroll), BenchClock.NanosecondsPer(500, Scroll)]);
            double bytes = BenchClock.BytesPer(500, Scroll);
            Console.WriteLine($"list: {count,6} items scrolling, frame {ns / 1000:F1} µs ({(ns - bare) / count:F1} ns per item over a frame without the list), {bytes:F1} B/frame, {list.GetAllView().Count} holders bound");
        }

        using (var run = new HeadlessRunner())
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            var view = new SceneObject("Carousel", canvas.Transform);
            view.AddComponent<RectTransform>().Stretch();
            var carousel = view.AddComponent<CentralSnapScrollView>();
            // Switched off before Init is called by hand with the cards built above.
            carousel.autoInit = false;
            var cards = new List<RectTransform>();
            for (int i = 0; i < 30; i++) cards.Add(new SceneObject("Card", view.Transform).AddComponent<RectTransform>());
            carousel.Init(cards);
            float p = 0f;
            double layout = BenchClock.NanosecondsPer(20_000, () =>
            {
                // Moving on every call gives each layout a new position to work from; the byte
                // count below carries on from the same p.
                p += 7f;
                carousel.position = p;
                carousel.UpdateViewPosition();
            });
            double layoutBytes = BenchClock.BytesPer(20_000, () =>
            {
                p += 7f;
                carousel.position = p;
                carousel.UpdateViewPosition();
            });
            Console.WriteLine($"carousel: layout of 30 cards {layout / 1000:F2} µs, {layoutBytes:F1} B");
        }

        using (var run = new HeadlessRunner())
        {
            GameSceneObjects? scene = null;
            run.Host.LoadScene("Game", () => scene = GameScene.Build(GameEntry.Catalogue()));
            run.RunFrames(200);
            scene!.Menus.Open(scene.LevelSelect.SceneObject);
            run.RunFrames(300);
            var frames = new List<double>();
            for (int i = 0; i < 2_000; i++)
            {
                // The step is taken outside the timed call, so a sample holds the frames of the
                // snap but not the call that starts it.
                if (i % 60 == 0) scene.LevelSelect.Step(1);
                frames.Add(BenchClock.NanosecondsPer(1, run.Frame));
            }
            double bytes = BenchClock.BytesPer(600, run.Frame);
            Console.WriteLine($"level select over the game scene: frame median {BenchClock.Median(frames) / 1000:F1} µs, p99 {BenchClock.Percentile(frames, 0.99) / 1000:F1} µs, {bytes:F1} B/frame (snapping every second)");
        }
    }

    /// <summary>
    /// Measures the same scene with the list disabled. The 200 frames let the change settle before
    /// timing, and the median of three rounds drops one disturbed round. The list must be enabled
    /// again before returning, since the caller goes on to time it scrolling.
    /// </summary>
    private static double FrameWithoutList(HeadlessRunner run, RecycleListView list)
    {
        list.Enabled = false;
        run.RunFrames(200);
        double ns = BenchClock.Median([BenchClock.NanosecondsPer(500, run.Frame), BenchClock.NanosecondsPer(500, run.Frame), BenchClock.NanosecondsPer(500, run.Frame)]);
        list.Enabled = true;
        return ns;
    }
}
