using System.Collections;
using Engine;
using Korvane.Utils;

namespace Korvane;

/// <summary>
/// Ready-made routines for timing work across frames. Each call only builds a routine; start it on a
/// component or a <see cref="CoroutineRunner"/>. If the host stops it first, the remaining callbacks
/// never happen.
/// </summary>
public static class CommonCoroutine
{
    /// <summary>
    /// Reports progress t / duration each frame, from 0 in the starting frame, in scaled time (it stands
    /// still while the time scale is 0). The last frame reports the overshoot (1 or more), then exactly 1.
    /// </summary>
    public static IEnumerator LerpFactor(float duration, Action<float> callback)
    {
        // A ramp of no length is simply done; 0 / 0 would hand the caller NaN first.
        if (!(duration > 0f))
        {
            callback(1f);
            yield break;
        }

        float t = 0f;
        callback(t / duration);
        while (t < duration)
        {
            yield return null;
            t += Time.Delta;
            callback(t / duration);
        }

        callback(1f);
    }

    /// <summary>A <see cref="LerpFactor"/> ramp whose every report is mapped through <paramref name="timeCurve"/>.</summary>
    public static IEnumerator LerpAnimation(float duration, Curve timeCurve, Action<float> callback)
        => LerpFactor(duration, f => callback(timeCurve.Evaluate(f)));

    /// <summary>Calls <paramref name="callback"/> after <paramref name="time"/> seconds, of real time if <paramref name="waitInRealtime"/>.</summary>
    public static IEnumerator Delay(float time, bool waitInRealtime, Action callback)
    {
        yield return waitInRealtime ? Engine.Wait.RealSeconds(time) : Engine.Wait.Seconds(time);
        callback();
    }

    /// <summary>
    /// Calls back with 0 at once, then with 1, 2, … every <paramref name="interval"/> seconds until
    /// <paramref name="stopCondition"/> holds; it is checked right after each call, so 0 always comes.
    /// </summary>
    public static IEnumerator Interval(float interval, bool waitInRealtime, Func<bool> stopCondition, Action<int> callback)
    {
        int count = 0;
        callback(count);
        while (!stopCondition())
        {
            count++;
            int reported = count;
            yield return Delay(interval, waitInRealtime, () => callback(reported));
        }
    }

    /// <summary>Runs <paramref name="enumerator"/> to completion, then calls <paramref name="callback"/>.</summary>
    public static IEnumerator Wait(IEnumerator enumerator, Action callback)
    {
        yield return enumerator;
        callback();
    }

    /// <summary>Waits until <paramref name="predicate"/> holds (checked once per frame), then calls <paramref name="callback"/> if given.</summary>
    public static IEnumerator WaitUntil(Func<bool> predicate, Action? callback)
    {
        yield return Engine.Wait.Until(predicate);
        callback?.Invoke();
    }
}
