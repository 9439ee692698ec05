namespace Services;

/// <summary>
/// Writes recorded events to the event file on a thread of its own, in the order they were recorded, so
/// the thread that records them (the game's) never waits for the disk nor makes a system call: it only
/// queues. The writer looks for events every <see cref="PollInterval"/>. Each event is flushed to the
/// system as it is written and only then handed to the sender: an event is on disk before it may be
/// sent. A kill loses only what was still queued here: the events of the last few milliseconds (the
/// bench measures how long an event waits).
/// </summary>
internal sealed class EventFileWriter : IDisposable
{
    private readonly object gate = new();
    private readonly object writtenGate = new();
    private readonly SemaphoreSlim signal = new(0);

    /// <summary>How often an idle writer looks for events: the most an event waits before it is written.</summary>
    public static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(2);
    private readonly EventLogFile file;
    private readonly EventOutbox? outbox;
    private readonly Thread thread;
    private List<byte[]> queued = [];
    private List<byte[]> writing = [];
    private long recorded;
    private long written;
    private bool stopping;

    /// <param name="outbox">Where written events go for sending; null when nothing is sent.</param>
    public EventFileWriter(EventLogFile file, EventOutbox? outbox)
    {
        this.file = file;
        this.outbox = outbox;
        thread = new Thread(Run) { IsBackground = true, Name = "event log writer" };
        thread.Start();
    }

    /// <summary>Events recorded and not yet written.</summary>
    public int Waiting
    {
        get { lock (gate) return (int)(recorded - Interlocked.Read(ref written)); }
    }

    /// <summary>Queues one record; returns at once.</summary>
    public void Enqueue(byte[] line)
    {
        // No wake-up from here: waking a thread is a system call, and the woken writer may take this very
        // core for its disk write. The writer looks for work every PollInterval instead.
        lock (gate)
        {
            queued.Add(line);
            recorded++;
        }
    }

    /// <summary>Blocks until every event recorded so far is written, or the timeout passes; true when written.</summary>
    public bool WaitWritten(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        long target;
        lock (gate)
            target = recorded;
        // Whoever waits for the disk may wake the writer at once: this is never the game's thread.
        if (Interlocked.Read(ref written) < target)
            Kick();
        lock (writtenGate)
        {
            while (Interlocked.Read(ref written) < target)
            {
                var remaining = deadline - DateTime.UtcNow;
                if (remaining <= TimeSpan.Zero || !Monitor.Wait(writtenGate, remaining))
                    return Interlocked.Read(ref written) >= target;
            }
            return true;
        }
    }

    /// <summary>Writes what is queued, then stops.</summary>
    public void Dispose()
    {
        lock (gate)
            stopping = true;
        Kick();
        thread.Join();
        signal.Dispose();
    }

    private void Kick()
    {
        try
        {
            if (signal.CurrentCount == 0)
                signal.Release();
        }
        catch (ObjectDisposedException)
        {
            // Stopped: everything was written on the way out.
        }
    }

    private void Run()
    {
        while (true)
        {
            bool idle;
            lock (gate)
            {
                idle = queued.Count == 0;
                if (idle && stopping)
                    return;
                if (!idle)
                    (queued, writing) = (writing, queued);
            }
            if (idle)
            {
                signal.Wait(PollInterval);
                continue;
            }

            foreach (byte[] line in writing)
            {
                // A line the disk refused is still sent from memory: better late on disk than lost.
                file.Append(line);
                outbox?.Add(new PendingEvent(line, file.ActiveSegment, file.Length));
            }

            lock (writtenGate)
            {
                Interlocked.Add(ref written, writing.Count);
                Monitor.PulseAll(writtenGate);
            }
            writing.Clear();
        }
    }
}
