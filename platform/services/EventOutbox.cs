namespace Services;

/// <summary>
/// The events waiting for the collector, shared by the thread that records them and the sender. The lock is
/// only ever held for list operations, never across file or network work by the sender.
/// </summary>
internal sealed class EventOutbox
{
    private readonly object gate = new();
    private readonly List<PendingEvent> pending = [];

    public EventOutbox(List<PendingEvent> unsentFromEarlierRuns)
    {
        pending.AddRange(unsentFromEarlierRuns);
    }

    /// <summary>Raised (outside the lock) whenever an event is added.</summary>
    public event Action? Added;

    public int Count
    {
        get { lock (gate) return pending.Count; }
    }

    public void Add(PendingEvent item)
    {
        lock (gate)
            pending.Add(item);
        Added?.Invoke();
    }

    /// <summary>Copies up to <paramref name="max"/> of the oldest events into <paramref name="batch"/>.</summary>
    public void PeekOldest(int max, List<PendingEvent> batch)
    {
        batch.Clear();
        lock (gate)
        {
            int count = Math.Min(max, pending.Count);
            for (int i = 0; i < count; i++)
                batch.Add(pending[i]);
        }
    }

    /// <summary>Removes the <paramref name="count"/> oldest events, which the collector has acknowledged.</summary>
    public void RemoveOldest(int count)
    {
        lock (gate)
        {
            pending.RemoveRange(0, count);
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Blocks until no event is waiting, or the timeout passes; true when none is waiting.</summary>
    public bool WaitEmpty(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (pending.Count > 0)
            {
                var remaining = deadline - DateTime.UtcNow;
                if (remaining <= TimeSpan.Zero || !Monitor.Wait(gate, remaining))
                    return pending.Count == 0;
            }
            return true;
        }
    }
}
