/*
 * Pins down when component callbacks and routines run as scene objects are activated, disabled,
 * reparented, messaged or destroyed. Tests build small trees, step frames through the runner and
 * compare the ordered labels gathered in Recorder.Calls, or read counters on the private
 * components. Recorder.Calls and Receiver.Got are static and outlive a test, so they must be
 * emptied before use.
 */
using System.Collections;

namespace Engine.Tests.Core;

public sealed class ActivationTests : IDisposable
{
    private readonly HeadlessRunner run = new();

    public ActivationTests() => Recorder.Calls.Clear();

    public void Dispose() => run.Dispose();

    [Fact]
    public void Create_RunsOnFirstActivation_NotBefore()
    {
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c", parent.Transform);
        var r = Recorder.On(child, "c");
        // Disabling the component while its parent is inactive separates the two callbacks:
        // creation follows the object becoming active, while the enable callback also waits for
        // Enabled.
        r.Enabled = false;
        Assert.Empty(Recorder.Calls);
        parent.SetActive(true);
        Assert.Equal(["c.create"], Recorder.Calls);
        r.Enabled = true;
        Assert.Equal(["c.create", "c.enable"], Recorder.Calls);
    }

    [Fact]
    public void FirstFrame_RunsAtStartOfNextFrame_OnceOnly()
    {
        var o = new SceneObject("o");
        Recorder.On(o, "a");
        // Drops the create and enable entries that adding the component has just recorded.
        Recorder.Calls.Clear();
        run.Frame();
        run.Frame();
        Assert.Equal(["a.first", "a.frame", "a.frame"], Recorder.Calls);
    }

    private sealed class Spawner : Component
    {
        public SceneObject? spawned;

        protected override void OnFrame()
        {
            // Without this guard the second frame would spawn another object and add an extra
            // create and enable to the expected list.
            if (spawned is not null) return;
            spawned = new SceneObject("late");
            Recorder.On(spawned, "late");
        }
    }

    [Fact]
    public void ComponentAddedDuringPass_StartsNextFrame()
    {
        new SceneObject("s").AddComponent<Spawner>();
        run.Frame();
        // Creation and enabling happen inside AddComponent itself, but an object born during a
        // frame pass gets its first-frame and frame callbacks in the next frame.
        Assert.Equal(["late.create", "late.enable"], Recorder.Calls);
        run.Frame();
        Assert.Equal(["late.create", "late.enable", "late.first", "late.frame"], Recorder.Calls);
    }

    private sealed class ChildCounter : Component
    {
        /// <summary>
        /// Starts at -1 so that a callback that did not run differs from one that found no
        /// children.
        /// </summary>
        public int childrenSeenAtCreation = -1;

        protected override void OnCreate() => childrenSeenAtCreation = GetComponentsInChildren<Looper>().Length;
    }

    [Fact]
    public void Activation_UpdatesTheWholeTreeBeforeCallbacks_SoAParentSeesItsActiveChildren()
    {
        var root = new SceneObject("root");
        root.SetActive(false);
        var counter = root.AddComponent<ChildCounter>();
        new SceneObject("a", root.Transform).AddComponent<Looper>();
        var hidden = new SceneObject("b", root.Transform);
        hidden.AddComponent<Looper>();
        hidden.SetActive(false);
        root.SetActive(true);
        // Child a must already be active when the root's OnCreate searches, or the count would be
        // 0; b is inactive in its own right and is left out.
        Assert.Equal(1, counter.childrenSeenAtCreation);
    }

    private sealed class Looper : Component
    {
        public int ticks;

        public IEnumerator Loop()
        {
            while (true)
            {
                // Counting before the yield means StartRoutine itself makes the first tick, and
                // each resumed frame adds one more.
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Deactivation_StopsRoutinesOfDescendants_DisablingComponentDoesNot()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent.Transform);
        var onChild = child.AddComponent<Looper>();
        var onParent = parent.AddComponent<Looper>();
        var h1 = onChild.StartRoutine(onChild.Loop());
        var h2 = onParent.StartRoutine(onParent.Loop());
        // Disabling the component leaves its routine running: one tick from the start and one from
        // the frame make the 2 expected below.
        onParent.Enabled = false;
        run.Frame();
        Assert.True(h2.IsRunning);
        Assert.Equal(2, onParent.ticks);
        parent.SetActive(false);
        Assert.False(h1.IsRunning);
        Assert.False(h2.IsRunning);
        run.Frame();
        Assert.Equal(2, onChild.ticks);
        parent.SetActive(true);
        // Reactivating the tree does not revive routines that deactivation stopped; they would
        // have to be started again.
        Assert.False(h1.IsRunning);
    }

    [Fact]
    public void Destroy_Delayed_UsesScaledTime_AndIsIdempotent()
    {
        var o = new SceneObject("o");
        Recorder.On(o, "o");
        Time.Scale = 0.5f;
        SceneObject.Destroy(o, 1f);
        SceneObject.Destroy(o, 1f);
        // Each frame adds 0.1 × 0.5 = 0.05 s of scaled time, so the 1 s delay takes 20 frames.
        // Running 21 in all leaves one spare for float rounding.
        run.FrameDelta = 0.1f;
        run.RunFrames(19); // 0.95 s of scaled time
        Assert.False(o.IsDestroyed);
        run.RunFrames(2);
        Assert.True(o.IsDestroyed);
        // Two requests for the same object must still end in a single destroy callback.
        Assert.Single(Recorder.Calls, "o.destroy");
    }

    [Fact]
    public void DestroyImmediate_ActsAtOnce_AndExistsTurnsFalse()
    {
        var o = new SceneObject("o");
        var r = Recorder.On(o, "o");
        Assert.True(o.Exists());
        SceneObject.DestroyImmediate(o);
        Assert.False(o.Exists());
        Assert.False(r.Exists());
        Assert.Equal(["o.create", "o.enable", "o.disable", "o.destroy"], Recorder.Calls);
        // Exists can be called on a null reference and answers false, so callers need no null
        // check first.
        SceneObject? none = null;
        Assert.False(none.Exists());
    }

    [Fact]
    public void Reparenting_UnderInactiveParent_Deactivates()
    {
        var inactive = new SceneObject("i");
        inactive.SetActive(false);
        var o = new SceneObject("o");
        Recorder.On(o, "o");
        // The object itself stays switched on; its inactive new parent is what disables it.
        // Gaining a parent also takes it off the scene's root list.
        o.Transform.SetParent(inactive.Transform);
        Assert.False(o.ActiveInHierarchy);
        Assert.Equal("o.disable", Recorder.Calls[^1]);
        Assert.DoesNotContain(o, run.Host.Scene.RootObjects);
    }

    private sealed class Receiver : Component
    {
        public static readonly List<string> Got = [];
        public string id = "";

        /// <summary>
        /// Found by its name in SendMessageUpwards, private or not, so renaming it breaks the
        /// message without a compile error.
        /// </summary>
        private void BulletHit(string what) => Got.Add($"{id}:{what}");
    }

    [Fact]
    public void SendMessageUpwards_ReachesSelfThenAncestors_NearestFirst()
    {
        Receiver.Got.Clear();
        var root = new SceneObject("root");
        root.AddComponent(new Receiver { id = "root" });
        var mid = new SceneObject("mid", root.Transform);
        // Has no receiver, which shows that the walk passes over such objects and carries on to
        // the root.
        var leaf = new SceneObject("leaf", mid.Transform);
        leaf.AddComponent(new Receiver { id = "leaf" });
        leaf.SendMessageUpwards("BulletHit", "x");
        Assert.Equal(["leaf:x", "root:x"], Receiver.Got);
    }

    [Fact]
    public void CallbackThatThrows_IsLogged_AndFrameGoesOn()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            new SceneObject("bad").AddComponent<Thrower>();
            var o = new SceneObject("good");
            Recorder.On(o, "good");
            run.Frame();
            Assert.Contains("good.frame", Recorder.Calls);
            Assert.True(sink.Contains("boom", LogLevel.Error));
        }
        finally
        {
            // The sink is removed even if an assertion fails, so it does not go on collecting
            // messages from later tests.
            Log.RemoveSink(sink);
        }
    }

    private sealed class Thrower : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }
}
