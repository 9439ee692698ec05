using Engine;

namespace Bench;

/// <summary>The engine's own per-frame cost: components that override OnFrame doing almost nothing.</summary>
public static class FrameBench
{
    private sealed class Ticker : Component
    {
        public int ticks;

        protected override void OnFrame() => ticks++;
    }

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
            run.RunFrames(200);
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
            Console.WriteLine($"frame: {count,6} components overriding OnFrame: {nsPerFrame / 1000.0:F1} us/frame, {(nsPerFrame - emptyNs) / count:F2} ns per component per frame above the empty scene, {bytes:F1} managed bytes/frame");
        }
        return 0;
    }
}
