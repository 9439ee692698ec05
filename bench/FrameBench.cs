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
        foreach (int count in new[] { 1_000, 10_000 })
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
            double nsPerFrame = BenchClock.NanosecondsPer(frames, run.Frame);
            double bytes = BenchClock.BytesPer(frames, run.Frame);
            Console.WriteLine($"frame: {count,6} components overriding OnFrame: {nsPerFrame / 1000.0:F1} us/frame, {nsPerFrame / count:F2} ns per component per frame, {bytes:F1} managed bytes/frame");
        }
        return 0;
    }
}
