/*
 * Pins the order in which components get their callbacks, objects are torn down and routines
 * resume. Most tests attach labelled recorders that write into one shared list, run frames by hand
 * and compare the whole list, so an extra or missing call fails too. The list is emptied before
 * each test and again after setup, to leave only the calls under test. Frame lengths matter: 0.02
 * s brings a physics step, 0.001 s does not.
 */
using System.Collections;

namespace Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessRunner run = new();
    /// <summary>
    /// Looked up at each use and not kept in a field, because the list belongs to the execution
    /// context of the running test.
    /// </summary>
    private static List<string> Calls => Recorder.Calls;

    public LifecycleTests() => Calls.Clear();

    public void Dispose() => run.Dispose();

    private static Recorder AddProbe(SceneObject o, string label) => Recorder.On(o, label, everyStage: true);

    [Fact]
    public void Callbacks_RunInFrameOrder_AcrossComponents()
    {
        var a = new SceneObject("a");
        AddProbe(a, "a1");
        AddProbe(a, "a2");
        Assert.Equal(["a1.create", "a1.enable", "a2.create", "a2.enable"], Calls);
        Calls.Clear();
        run.Frame(0.02f);
        Assert.Equal(["a1.first", "a2.first", "a1.step", "a2.step", "a1.frame", "a2.frame", "a1.late", "a2.late"], Calls);
    }

    [Fact]
    public void Destroy_RunsDisableThenDestroy_ChildrenFirst_AtEndOfFrame()
    {
        var parent = new SceneObject("p");
        AddProbe(parent, "p");
        var child = new SceneObject("c", parent.Transform);
        AddProbe(child, "c");
        // Uses up the first-frame callbacks before the list is cleared, and is too short for a
        // physics step, so neither shows in the expected list.
        run.Frame(0.001f);
        Calls.Clear();
        // Takes effect only when the next frame ends, so both objects still get their frame and
        // late callbacks in it.
        SceneObject.Destroy(parent);
        Assert.False(parent.IsDestroyed);
        run.Frame(0.001f);
        Assert.Equal(["p.frame", "c.frame", "p.late", "c.late", "c.disable", "c.destroy", "p.disable", "p.destroy"], Calls);
        Assert.True(parent.IsDestroyed && child.IsDestroyed);
        Assert.DoesNotContain(parent, run.Host.Scene.RootObjects);
    }

    private sealed class Waiter : Component
    {
        public readonly List<string> log = [];

        /// <summary>
        /// Runs up to its first yield inside StartRoutine, which is why "start" is logged before
        /// any frame.
        /// </summary>
        public IEnumerator Body()
        {
            log.Add("start");
            yield return null;
            log.Add("frame");
            yield return Wait.Seconds(0.5f);
            log.Add("seconds");
            // Yielding another enumerator runs it at once, so "nested" lands in the same frame as
            // "seconds"; the outer body goes on only when the inner one ends.
            yield return Nested();
            log.Add("after-nested");
        }

        private IEnumerator Nested()
        {
            log.Add("nested");
            yield return Wait.RealSeconds(0.1f);
            log.Add("nested-end");
        }
    }

    [Fact]
    public void Routine_WaitKindsAndNesting_ResumeInOrder()
    {
        var o = new SceneObject("w");
        var w = o.AddComponent<Waiter>();
        var h = w.StartRoutine(w.Body());
        Assert.Equal(["start"], w.log);
        run.Frame(0.1f);
        Assert.Equal(["start", "frame"], w.log);
        run.FrameDelta = 0.1f;
        run.RunFrames(4); // 0.4 s of the 0.5 s wait
        Assert.Equal(2, w.log.Count);
        // The fifth 0.1 s frame completes the 0.5 s wait.
        run.Frame(0.1f);
        Assert.Equal(["start", "frame", "seconds", "nested"], w.log);
        // Ends the 0.1 s real-time wait, and the inner and outer routines both finish within this
        // one frame.
        run.Frame(0.1f);
        Assert.Equal("after-nested", w.log[^1]);
        Assert.False(h.IsRunning);
    }

    private static IEnumerator Logging(string label, object wait)
    {
        yield return wait;
        Calls.Add(label);
    }

    /// <summary>
    /// A null wait and a condition resume after all frame callbacks and before the late ones; a
    /// physics-step wait resumes after the step callbacks. In the first frame "r-until" is missing
    /// because its condition is still false.
    /// </summary>
    [Fact]
    public void WaitingRoutines_ResumeAfterTheFrameCallbacks_InStartOrder_AndStepWaitersInsideTheStep()
    {
        var o = new SceneObject("a");
        var a1 = AddProbe(o, "a1");
        var a2 = AddProbe(o, "a2");
        run.Frame(0.02f);
        bool open = false;
        // Started in the opposite order of the components' creation: start order is what counts.
        a2.StartRoutine(Logging("r-frame-a2", null!));
        a1.StartRoutine(Logging("r-frame-a1", null!));
        a1.StartRoutine(Logging("r-until", Wait.Until(() => open)));
        a1.StartRoutine(Logging("r-step", Wait.PhysicsStep));
        Calls.Clear();

        run.Frame(0.02f);
        Assert.Equal(["a1.step", "a2.step", "r-step", "a1.frame", "a2.frame", "r-frame-a2", "r-frame-a1", "a1.late", "a2.late"], Calls);

        Calls.Clear();
        open = true;
        // The three routines that already resumed have ended, so only the one waiting on the
        // condition is left to log.
        run.Frame(0.02f);
        Assert.Equal(["a1.step", "a2.step", "a1.frame", "a2.frame", "r-until", "a1.late", "a2.late"], Calls);
    }
}
