/*
 * Tests the CommonCoroutine routines by starting them on a Host component and stepping the engine
 * in frames of 1/64 s. Starting a routine runs it up to its first yield within the call, so some
 * callbacks are expected before a frame has passed. The tests collect callback values in lists or
 * counters and often step more frames than needed, to show that nothing more is called after the
 * end. Time.Scale is global and changed by some tests, so cleanup puts it back.
 */
using Engine;
using Korvane.Tests.Support;

namespace Korvane.Tests.Utils;

public sealed class CommonCoroutineTests : IDisposable
{
    private readonly EngineFixture engine = new();
    private readonly Host host;

    public CommonCoroutineTests()
    {
        host = new SceneObject("Host").AddComponent<Host>();
    }

    /// <summary>
    /// xUnit calls this even when an assertion failed, so a changed time scale is not carried into
    /// later tests.
    /// </summary>
    public void Dispose()
    {
        Time.Scale = 1f;
        engine.Dispose();
    }

    [Fact]
    public void LerpFactor_ReportsEachFrame_ThenTheOvershoot_ThenOne()
    {
        // Duration 0.2 at 1/64 s frames: 13 frames reach 0.203125, which is past the end.
        var reports = new List<float>();
        RoutineHandle handle = host.Start(CommonCoroutine.LerpFactor(0.2f, reports.Add));
        Assert.Equal(new[] { 0f }, reports);

        engine.Frames(13);

        // One report at the start, 13 from the frames and a closing 1 make 15. The overshoot of 13
        // / 64 / 0.2 = 1.015625 is passed on unclamped, so callers must cope with a factor
        // slightly above 1.
        Assert.Equal(15, reports.Count);
        Assert.Equal(12 / 64f / 0.2f, reports[12], 5);
        Assert.Equal(13 / 64f / 0.2f, reports[13], 5);
        Assert.True(reports[13] > 1f);
        Assert.Equal(1f, reports[14]);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void LerpFactor_StandsStill_WhileTimeScaleIsZero()
    {
        Time.Scale = 0f;
        var reports = new List<float>();
        RoutineHandle handle = host.Start(CommonCoroutine.LerpFactor(0.1f, reports.Add));

        engine.Frames(20);

        // One report at the start plus one for each of the 20 frames: the routine keeps calling
        // back with 0 and does not end while time stands still.
        Assert.Equal(21, reports.Count);
        Assert.All(reports, r => Assert.Equal(0f, r));
        Assert.True(handle.IsRunning);
    }

    /// <summary>
    /// A duration of zero or less skips the ramp: the sole report is 1, with no leading 0, and the
    /// routine is over before a frame runs.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void LerpFactor_WithoutLength_EndsAtOnceReportingOne(float duration)
    {
        var reports = new List<float>();

        RoutineHandle handle = host.Start(CommonCoroutine.LerpFactor(duration, reports.Add));

        Assert.Equal(new[] { 1f }, reports);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void Delay_InRealTime_IgnoresSlowMotion_AndInScaledTimeFollowsIt()
    {
        Time.Scale = 0.1f;
        bool realDone = false;
        bool scaledDone = false;
        host.Start(CommonCoroutine.Delay(0.25f, true, () => realDone = true));
        host.Start(CommonCoroutine.Delay(0.25f, false, () => scaledDone = true));

        // 0.25 s is 16 frames in real time, so 15 are too few and 17 enough. In scaled time those
        // 17 frames amount to only about 0.027 s.
        engine.Frames(15);
        Assert.False(realDone);
        engine.Frames(2);

        Assert.True(realDone);
        Assert.False(scaledDone);
    }

    [Fact]
    public void Interval_CallsWithRisingCounts_UntilStopped()
    {
        var counts = new List<int>();
        // The interval is two frames long. The first call, with 0, comes at once, and the stop
        // condition turns true after the third; the 12 frames leave room for more calls if it were
        // ignored.
        host.Start(CommonCoroutine.Interval(2 / 64f, false, () => counts.Count == 3, counts.Add));
        Assert.Equal(new[] { 0 }, counts);

        engine.Frames(12);

        Assert.Equal(new[] { 0, 1, 2 }, counts);
    }

    /// <summary>
    /// The first call is made before the stop condition is consulted, so even a condition that is
    /// true from the start gets one call.
    /// </summary>
    [Fact]
    public void Interval_WithStopAlreadyTrue_CallsOnceWithZero()
    {
        var counts = new List<int>();

        RoutineHandle handle = host.Start(CommonCoroutine.Interval(0.1f, true, () => true, counts.Add));
        engine.Frames(20);

        Assert.Equal(new[] { 0 }, counts);
        Assert.False(handle.IsRunning);
    }

    /// <summary>
    /// The inner routine is run to its end, across both of its yields, before the callback is made.
    /// </summary>
    [Fact]
    public void Wait_CallsBackAfterTheOtherRoutineCompletes()
    {
        var order = new List<string>();
        System.Collections.IEnumerator Inner()
        {
            order.Add("inner-start");
            yield return null;
            yield return null;
            order.Add("inner-end");
        }

        host.Start(CommonCoroutine.Wait(Inner(), () => order.Add("callback")));
        engine.Frames(5);

        Assert.Equal(new[] { "inner-start", "inner-end", "callback" }, order);
    }

    [Fact]
    public void WaitUntil_AlreadyTrue_CallsAtTheFirstCheck_AndToleratesNoCallback()
    {
        int calls = 0;
        host.Start(CommonCoroutine.WaitUntil(() => true, () => calls++));
        // A null callback must be accepted, and the routine must still end.
        RoutineHandle silent = host.Start(CommonCoroutine.WaitUntil(() => true, null));

        engine.Frame();

        Assert.Equal(1, calls);
        Assert.False(silent.IsRunning);
    }

    [Fact]
    public void WaitUntil_WaitsForThePredicate()
    {
        bool open = false;
        int calls = 0;
        host.Start(CommonCoroutine.WaitUntil(() => open, () => calls++));

        engine.Frames(3);
        Assert.Equal(0, calls);
        open = true;
        engine.Frames(2);

        Assert.Equal(1, calls);
    }

    [Fact]
    public void StoppedRoutine_MakesNoFurtherCalls()
    {
        int calls = 0;
        // The delay of 0.05 s would be over after four frames, so the ten frames below would
        // reveal a call that survived the stop.
        RoutineHandle handle = host.Start(CommonCoroutine.Delay(0.05f, false, () => calls++));

        host.StopRoutine(handle);
        engine.Frames(10);

        Assert.Equal(0, calls);
    }

    [Fact]
    public void LerpAnimation_MapsEveryReportThroughTheCurve_IncludingTheOvershoot()
    {
        // The keys span 0 to 2 while the factor ends at 1, so reading the curve by factor ends
        // halfway along it and not at its last key.
        var curve = new Korvane.Utils.Curve(new Korvane.Utils.CurveKey(0f, 10f), new Korvane.Utils.CurveKey(2f, 20f));
        var reports = new List<float>();
        host.Start(CommonCoroutine.LerpAnimation(2 / 64f, curve, reports.Add));

        engine.Frames(3);

        // Factors 0, 0.5, 1, then 1: the curve is read at each of them (the overshoot here is exactly 1).
        Assert.Equal(4, reports.Count);
        Assert.Equal(10f, reports[0]);
        // Expected values come from the curve itself, which keeps the test independent of how it
        // interpolates between keys.
        Assert.Equal(curve.Evaluate(0.5f), reports[1]);
        Assert.Equal(curve.Evaluate(1f), reports[3]);
    }
}
