using System.Collections.Concurrent;

namespace Engine;

/// <summary>One engine host's actions posted from other threads, run at the start of its next frame.</summary>
internal sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> queue = new();

    public void Post(Action action) => queue.Enqueue(action);

    public void Drain()
    {
        // Only what was queued before this drain runs now; what those actions post waits a frame.
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { Log.Error($"posted action failed: {Guard.Describe(e)}"); }
        }
    }

    public void Clear() => queue.Clear();
}
