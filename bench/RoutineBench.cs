/*
 * Starts 10,000 routines of one kind on a single component, lets them settle for 100 frames, then
 * measures the time and the managed bytes of whole frames. Each kind gets its own runner, disposed
 * before the next, so no routines carry over.
 */
using System.Collections;
using Engine;

namespace Bench;

/// <summary>Cost per frame of many routines that are waiting (time, predicate) or ticking every frame.</summary>
public static class RoutineBench
{
    private sealed class Host : Component
    {
        /// <summary>
        /// Nothing sets this, so the predicate is false at each check and the routines keep
        /// waiting.
        /// </summary>
        public bool flag = false;

        public IEnumerator WaitLong()
        {
            while (true) yield return Wait.Seconds(1_000f);
        }

        public IEnumerator WaitFlag()
        {
            // One wait object per routine, yielded again on each pass, so the loop itself creates
            // no new one.
            var wait = Wait.Until(() => flag);
            while (true) yield return wait;
        }

        public IEnumerator EveryFrame()
        {
            while (true) yield return null;
        }
    }

    public static int Run(string[] args)
    {
        foreach (var (label, make) in new (string, Func<Host, IEnumerator>)[]
                 { ("timed waits", h => h.WaitLong()), ("predicate waits", h => h.WaitFlag()), ("yield-null loops", h => h.EveryFrame()) })
        {
            using var run = new HeadlessRunner();
            var host = new SceneObject("routines").AddComponent<Host>();
            for (int i = 0; i < 10_000; i++) host.StartRoutine(make(host));
            run.RunFrames(100);
            double ns = BenchClock.NanosecondsPer(2_000, run.Frame);
            double bytes = BenchClock.BytesPer(2_000, run.Frame);
            // A frame of 500,000 ns prints as 500.0 us and 50.0 ns per routine.
            Console.WriteLine($"routines: 10,000 {label}: {ns / 1000.0:F1} us/frame ({ns / 10_000:F1} ns per routine), {bytes:F1} managed bytes/frame");
        }
        return 0;
    }
}
