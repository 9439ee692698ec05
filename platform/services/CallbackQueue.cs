using System.Collections.Concurrent;

namespace Services;

/// <summary>
/// A thread-safe queue of callbacks that its owner runs by calling <see cref="Pump"/> on the main thread.
/// Services deliver their callbacks through a dispatcher (<c>Action&lt;Action&gt;</c>); when the host gives
/// none, they use one of these so callbacks still never run on a worker thread.
/// </summary>
public sealed class CallbackQueue
{
    private readonly ConcurrentQueue<Action> pending = new();

    /// <summary>Number of callbacks waiting for the next <see cref="Pump"/>.</summary>
    public int Count => pending.Count;

    /// <summary>Queues a callback; safe from any thread.</summary>
    public void Post(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        pending.Enqueue(callback);
    }

    /// <summary>
    /// Runs the callbacks queued before this call, in order, on the calling thread. Callbacks queued by
    /// those callbacks wait for the next pump, as a frame-based dispatcher would run them a frame later.
    /// </summary>
    /// <returns>How many callbacks ran.</returns>
    public int Pump()
    {
        int toRun = pending.Count;
        int ran = 0;
        while (ran < toRun && pending.TryDequeue(out var callback))
        {
            callback();
            ran++;
        }
        return ran;
    }
}
