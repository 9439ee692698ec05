using System.Collections;
using Engine;
using Korvane;

/// <summary>
/// Sets the global time scale together with the physics step length, so the number of physics steps per
/// real second stays the same in slow motion; at once, or as a ramp that is linear in real time.
/// </summary>
public class TimeScaler
{
    /// <summary>Time scale = <paramref name="timeScale"/>; physics step = the unscaled step interval × <paramref name="timeScale"/>.</summary>
    public static void SetTimeScale(float timeScale)
    {
        Time.Scale = timeScale;
        Time.PhysicsStep = Time.PhysicsStepInterval * timeScale;
    }

    /// <summary>
    /// Normal time again, at once, with any ramp still running stopped: for a level that starts, so the slow
    /// motion of a flight that a replay cut short does not carry into the replay.
    /// </summary>
    public static void Restore()
    {
        if (EngineHost.Current is { } host && TimeScaleCoroutineRunner.Of(host).Live is { } live && live.Exists() && live.Runner is { } running)
        {
            running.StopManagedCoroutine();
        }

        SetTimeScale(1f);
    }

    /// <summary>Ramps the time scale to <paramref name="timeScale"/> over <paramref name="unscaledTime"/> real seconds, replacing a ramp still running.</summary>
    public static void MoveTimeScaleToward(float timeScale, float unscaledTime) =>
        GetCRRunner().StartManagedCoroutine(TimeScaleCR(timeScale, unscaledTime), CoroutineRunner.InteruptBehaviour.Replace);

    private static IEnumerator TimeScaleCR(float targetTimeScale, float lerpTime)
    {
        float t = 0f;
        float start = Time.Scale;
        while (t < lerpTime)
        {
            yield return null;
            t += Time.UnscaledDelta;
            SetTimeScale(start + (targetTimeScale - start) * Math.Min(1f, Math.Max(0f, t / lerpTime)));
        }
        SetTimeScale(targetTimeScale);
    }

    private static CoroutineRunner GetCRRunner()
    {
        var existing = TimeScaleCoroutineRunner.Of(EngineHost.RequireCurrent()).Live;
        if (existing.Exists() && existing!.Runner is { } live) return live;
        var runner = CoroutineRunner.CreateCoroutineRunner(true);
        var holder = runner.SceneObject.AddComponent<TimeScaleCoroutineRunner>();
        holder.Runner = runner;
        return runner;
    }

    /// <summary>Marks the one runner of an engine host that hosts the ramps; a second one removes its own object at once.</summary>
    private sealed class TimeScaleCoroutineRunner : Component
    {
        public CoroutineRunner? Runner;

        private Slot slot = null!;

        /// <summary>Where an engine host keeps its runner.</summary>
        public static Slot Of(EngineHost host) => host.GetOrAddService(static _ => new Slot());

        protected override void OnCreate()
        {
            slot = Of(EngineHost.RequireCurrent());
            if (slot.Live.Exists())
            {
                SceneObject.DestroyImmediate(SceneObject);
                return;
            }
            slot.Live = this;
        }

        protected override void OnDestroy()
        {
            if (slot?.Live == this) slot.Live = null;
        }

        public sealed class Slot
        {
            public TimeScaleCoroutineRunner? Live;
        }
    }
}
