/*
 * Shows that engine state such as the scene, clock, physics settings, stored settings and posted
 * work belongs to a host rather than to the process. RunOneHost sets up one host per thread with
 * differing values and returns a Seen snapshot, which the test thread compares once both threads
 * have ended. The other tests cover how EngineHost.Current follows tasks, how RunApart cuts that
 * link, and what disposal does to workers still waiting.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Core;

/// <summary>Two engine hosts in one process, each on its own thread, and how work started from a host's thread reaches it.</summary>
public sealed class EngineHostTests
{
    private sealed class Faller : Component
    {
        public int frames;

        protected override void OnFrame() => frames++;
    }

    // What one host's thread saw of its own engine while the other ran beside it.
    private sealed record Seen(
        float Scale, Vector3 Gravity, int Stored, string DataFolderPath, bool Paused, int Roots, string RootName,
        long FrameCount, float BallY, int Posted, bool WorkerReachedHost, bool ApartSawNoHost, string SettingsFile);

    /// <summary>
    /// The id picks values that cannot be confused: host 1 runs at half speed with gravity -5, host
    /// 2 is paused with gravity -10. Both threads must reach the barrier the same number of times,
    /// or one would wait for ever.
    /// </summary>
    private static Seen RunOneHost(int id, string folder, Barrier meet)
    {
        // The using covers an exception on the way; in a normal run Dispose is also called by hand
        // below, so it has to accept a second call.
        using var run = new HeadlessRunner(folder);
        EngineHost host = run.Host;
        Time.Scale = id == 1 ? 0.5f : 1f;
        PhysicsSettings.Gravity = new Vector3(0f, -5f * id, 0f);
        StoredSettings.SetInt("host", id);
        Application.Paused = id == 2;
        var ball = new SceneObject($"ball{id}");
        ball.AddComponent<Faller>();
        ball.AddComponent<RigidBody>();
        ball.AddComponent<SphereCollider>();
        int posted = 0;
        // Blocking here does not deadlock, because Post queues the action and returns; the count
        // rises later, when this host runs its frames.
        bool workerReachedHost = Task.Run(() =>
        {
            MainThread.Post(() => posted++);
            return EngineHost.Current == host;
        }).Result;
        bool apartSawNoHost = EngineHost.RunApart(() => EngineHost.Current is null).Result;

        // Both hosts are set up before either runs a frame, and both run before either looks.
        meet.SignalAndWait();
        // Host 1 covers 30 frames at half scale, 0.25 s of game time, so its ball falls about 0.5
        // × 5 × 0.25² = 0.16, past the -0.1 the test asks for.
        run.RunFrames(30 * id);
        meet.SignalAndWait();

        var seen = new Seen(Time.Scale, PhysicsSettings.Gravity, StoredSettings.GetInt("host"), DataFolder.Path,
            Application.Paused, host.Scene.RootObjects.Count, host.Scene.RootObjects[0].Name, Time.FrameCount,
            ball.Transform.Position.Y, posted, workerReachedHost, apartSawNoHost, "");
        // Neither host may shut down until both have taken their snapshot, so the readings come
        // from two live engines.
        meet.SignalAndWait();
        // The host is disposed before its settings file is read, so the text is what it leaves on
        // disk.
        run.Dispose();
        return seen with { SettingsFile = File.ReadAllText(Path.Combine(folder, StoredSettings.FileName)) };
    }

    [Fact]
    public void TwoHosts_OnTwoThreadsAtOnce_EachSeesOnlyItsOwnSceneClockPhysicsAndSettings()
    {
        // The random part of the name keeps test runs that overlap from sharing settings files.
        string root = Path.Combine(Path.GetTempPath(), "korvane-hosts-" + Guid.NewGuid().ToString("N"));
        string[] folders = [Path.Combine(root, "one"), Path.Combine(root, "two")];
        var meet = new Barrier(2);
        var seen = new Seen?[2];
        var failures = new Exception?[2];
        var threads = new Thread[2];
        try
        {
            for (int i = 0; i < 2; i++)
            {
                // The lambda needs its own copy, since all iterations share i, which may have
                // moved on by the time the thread reads it.
                int index = i;
                threads[i] = new Thread(() =>
                {
                    try { seen[index] = RunOneHost(index + 1, folders[index], meet); }
                    catch (Exception e)
                    {
                        // An exception that escaped the thread would end the process, so it is
                        // kept for the test thread to assert on. Leaving the barrier then frees
                        // the other host, which would otherwise wait for a partner that is gone.
                        failures[index] = e;
                        meet.RemoveParticipant();
                    }
                });
                threads[i].Start();
            }

            foreach (var t in threads) t.Join();
            // Checked first, because a thread that failed left its Seen entry null.
            Assert.Null(failures[0]);
            Assert.Null(failures[1]);
            Seen one = seen[0]!, two = seen[1]!;

            Assert.Equal((0.5f, 1f), (one.Scale, two.Scale));
            Assert.Equal((-5f, -10f), (one.Gravity.Y, two.Gravity.Y));
            Assert.Equal((1, 2), (one.Stored, two.Stored));
            Assert.Equal((Path.GetFullPath(folders[0]), Path.GetFullPath(folders[1])), (one.DataFolderPath, two.DataFolderPath));
            Assert.Equal((false, true), (one.Paused, two.Paused));
            Assert.Equal((1, 1), (one.Roots, two.Roots));
            Assert.Equal(("ball1", "ball2"), (one.RootName, two.RootName));
            // Frames are counted even while paused: host 2 reports all 60 although its ball has
            // not moved.
            Assert.Equal((30L, 60L), (one.FrameCount, two.FrameCount));

            // The first ball fell under its own gravity and clock; the second host stood paused.
            Assert.True(one.BallY < -0.1f, $"ball one at {one.BallY}");
            Assert.Equal(0f, two.BallY);

            // Each host ran what was posted to it, once, and only that.
            Assert.Equal((1, 1), (one.Posted, two.Posted));
            Assert.True(one.WorkerReachedHost && two.WorkerReachedHost, "a task started on a host's thread did not reach that host");
            Assert.True(one.ApartSawNoHost && two.ApartSawNoHost, "work run apart still saw the caller's host");
            Assert.Contains("\"host\": 1", one.SettingsFile);
            Assert.DoesNotContain("\"host\": 2", one.SettingsFile);
            Assert.Contains("\"host\": 2", two.SettingsFile);
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public async Task Host_StartedFromAWorkerApart_RunsBesideTheCallersHost_AndLeavesItCurrent()
    {
        using var run = new HeadlessRunner();
        new SceneObject("mine");
        Time.Scale = 0.25f;
        (int roots, float scale) = await EngineHost.RunApart(() =>
        {
            using var scratch = new HeadlessRunner();
            new SceneObject("scratch");
            scratch.RunFrames(3);
            return (scratch.Host.Scene.RootObjects.Count, Time.Scale);
        });

        Assert.Equal((1, 1f), (roots, scale));
        // The test may resume on another thread after the await, and the caller's host must still
        // be the current one there.
        Assert.Same(run.Host, EngineHost.Current);
        Assert.Equal(0.25f, Time.Scale);
        Assert.Equal("mine", Assert.Single(run.Host.Scene.RootObjects).Name);
    }

    [Fact]
    public async Task SecondHost_OnTheSameThread_IsRefused_AndADisposedHostIsCurrentNowhere()
    {
        var run = new HeadlessRunner();
        Assert.Throws<InvalidOperationException>(() => new EngineHost());
        EngineHost host = run.Host;
        bool workerSawIt = await Task.Run(() => EngineHost.Current == host);
        // Holds the worker back until the host is gone. It was started while the host was current,
        // so it tests whether a link picked up earlier still leads to a disposed host.
        using var go = new ManualResetEventSlim();
        Task<bool> startedBeforeDispose = Task.Run(() =>
        {
            go.Wait();
            return EngineHost.Current is null;
        });
        run.Dispose();
        go.Set();

        Assert.True(workerSawIt);
        Assert.Null(EngineHost.Current);
        Assert.True(await startedBeforeDispose, "a worker still reached the host after it was disposed");
        // Disposal frees the place, so a new host can start and become current.
        using var next = new HeadlessRunner();
        Assert.Same(next.Host, EngineHost.Current);
    }

    [Fact]
    public async Task ThreadsThatKnowNoHost_PostThroughABoundPoster_AndAPlainPostThereIsDroppedWithAWarning()
    {
        using var run = new HeadlessRunner();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        // The poster is bound to the host here, where it is known, and can then be handed to
        // threads that have no current host.
        Action<Action> post = MainThread.PosterFor(run.Host);
        var ran = new List<string>();
        await EngineHost.RunApart(() =>
        {
            post(() => ran.Add("bound"));
            MainThread.Post(() => ran.Add("plain"));
            return 0;
        });

        // The bound post has only been queued so far; the frame below runs it on the host.
        Assert.Empty(ran);
        run.Frame();
        Assert.Equal(["bound"], ran);
        Assert.True(log.Contains("posted to the main thread with no engine running", LogLevel.Warning));
    }
}
