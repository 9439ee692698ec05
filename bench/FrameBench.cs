/*
 * Measures the engine's frame cost in headless scenes of 0, 1,000 and 10,000 ticking components,
 * then the cost of building a draw list for two scenes. Each figure is the least time of seven
 * rounds, with managed bytes measured separately afterwards. The empty scene must come first,
 * because its time is subtracted from the others to leave the cost per component.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Bench;

/// <summary>The engine's own per-frame cost: components that override OnFrame doing almost nothing.</summary>
public static class FrameBench
{
    private sealed class Ticker : Component
    {
        public int ticks;

        protected override void OnFrame() => ticks++;
    }

    /// <summary>
    /// Overrides nothing. One sits beside each Ticker, so whatever such a component costs per frame
    /// is part of the per-component figure.
    /// </summary>
    private sealed class Idle : Component
    {
    }

    public static int Run(string[] args)
    {
        double emptyNs = 0;
        foreach (int count in new[] { 0, 1_000, 10_000 })
        {
            using var run = new HeadlessRunner();
            for (int i = 0; i < count; i++)
            {
                var o = new SceneObject("c" + i);
                o.AddComponent<Ticker>();
                o.AddComponent<Idle>();
            }
            // Settles the new scene first, so that start-up work stays out of the timed frames.
            run.RunFrames(200);
            // The largest scene runs fewer frames to keep the benchmark short; a timing round uses
            // a quarter of them, 500 or 2,500.
            int frames = count >= 10_000 ? 2_000 : 10_000;
            // The least of several rounds: other work on the machine only ever adds time.
            double nsPerFrame = double.MaxValue;
            for (int round = 0; round < 7; round++) nsPerFrame = Math.Min(nsPerFrame, BenchClock.NanosecondsPer(frames / 4, run.Frame));
            double bytes = BenchClock.BytesPer(frames, run.Frame);
            if (count == 0)
            {
                emptyNs = nsPerFrame;
                Console.WriteLine($"frame: empty scene (fixed cost of a frame with every engine stage attached): {nsPerFrame / 1000.0:F1} us/frame, {bytes:F1} managed bytes/frame");
                continue;
            }
            // Divides by the number of Tickers only: 60 us against an empty 10 us with 10,000 of
            // them gives 5 ns each.
            Console.WriteLine($"frame: {count,6} components overriding OnFrame: {nsPerFrame / 1000.0:F1} us/frame, {(nsPerFrame - emptyNs) / count:F2} ns per component per frame above the empty scene, {bytes:F1} managed bytes/frame");
        }
        DrawListCost("placeholder arena + 40 blocks", () =>
        {
            PlaceholderScene.Build();
            DrawBench.AddBlocks(40);
        });
        DrawListCost("game scene, level 11", () => DrawBench.BuildGameScene(11, out _));
        return 0;
    }

    /// <summary>What resolving a frame's draw list costs the engine side of a drawn frame (the desktop host builds it before drawing).</summary>
    private static void DrawListCost(string name, Action build)
    {
        using var run = new HeadlessRunner(screenWidth: 720, screenHeight: 1280);
        build();
        run.RunFrames(120);
        var registry = RenderRegistry.Of(run.Host);
        var ui = run.Host.GetService<UISystem>();
        var list = new DrawList();
        // Rebuilds the same list each time, as the byte figure is meant to show repeated builds
        // and not the making of a new list.
        void Build() => list.Build(registry, ui, 720, 1280, 1f);
        double ns = double.MaxValue;
        for (int round = 0; round < 7; round++) ns = Math.Min(ns, BenchClock.NanosecondsPer(2_000, Build));
        double bytes = BenchClock.BytesPer(2_000, Build);
        Console.WriteLine($"frame: draw list of the {name} ({list.Meshes.Length} mesh draws, {list.Shadows.Length} shadows, {list.UI.Length} UI elements): {ns / 1000.0:F1} us per build, {bytes:F1} managed bytes per build");
    }
}
