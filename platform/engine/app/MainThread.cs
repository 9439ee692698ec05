using System.Collections.Concurrent;

namespace Engine;

/// <summary>Hands work from other threads to the main thread; posted actions run at the start of the next frame.</summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();

    public static void Post(Action action) => Queue.Enqueue(action);

    internal static void Drain()
    {
        // Only what was queued before this drain runs now; what those actions post waits a frame.
        int n = Queue.Count;
        for (int i = 0; i < n && Queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { Log.Error($"posted action failed: {Guard.Describe(e)}"); }
        }
    }

    internal static void Clear() => Queue.Clear();
}
