namespace Services;

/// <summary>
/// The durable record of every analytics event, shared by the analytics services of one run: JSON Lines in
/// <c>&lt;data folder&gt;/analytics/events.jsonl</c>, one object per event (id, time, session, service, name,
/// optional value, parameters), sealed into numbered segments as it fills. When a collector address is
/// configured, a background sender posts the events in batches; events not yet acknowledged survive
/// restarts, and segments the collector has acknowledged are removed.
/// </summary>
/// <remarks>
/// <see cref="Append"/> is what the game thread pays: one serialisation and a queue entry. The file is
/// written on a writer thread and all network work happens on the sender's, so neither a slow disk nor a
/// slow or absent collector delays a frame.
/// </remarks>
public sealed class EventLog : IDisposable
{
    private readonly object writeGate = new();
    private readonly EventLogFile file;
    private readonly EventOutbox outbox;
    private readonly EventFileWriter writer;
    private readonly CollectorSender? sender;
    private readonly Action<string> warn;
    private bool disposed;
    private bool lateAppendReported;

    /// <summary>Opens (or creates) the log in the data folder and starts sending when a collector is set.</summary>
    public EventLog(EventLogOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        warn = options.Warn ?? ServiceLog.EngineWarning;
        SessionId = Guid.NewGuid().ToString("N");
        string path = System.IO.Path.Combine(options.DataDirectory, "analytics", "events.jsonl");

        string? address = options.Collector?.Address;
        Uri? uri = null;
        string? problem = null;
        bool configured = !string.IsNullOrWhiteSpace(address);
        bool accepted = configured && ServiceAddress.TryParse(address!, out uri, out problem);

        // Unsent events are only read when someone sends them: without a collector the file is the whole record.
        var unsent = configured ? new List<PendingEvent>() : null;
        file = EventLogFile.Open(path, options.SegmentBytes, warn, unsent);
        outbox = new EventOutbox(unsent ?? []);
        if (configured && !accepted)
            warn($"Analytics collector address {ServiceAddress.Describe(address!)} refused: {problem}. Events are only recorded in {path}.");
        if (accepted)
            sender = new CollectorSender(outbox, file, uri!, options.Collector!, warn);
        writer = new EventFileWriter(file, sender is null ? null : outbox);
    }

    /// <summary>Path of the event file.</summary>
    public string FilePath => file.Path;

    /// <summary>Identifies this run in every record.</summary>
    public string SessionId { get; }

    /// <summary>True when events are being sent to a collector (an accepted address is configured).</summary>
    public bool IsSending => sender is not null;

    /// <summary>
    /// Events recorded (in this run or earlier ones) and not yet acknowledged by the collector; 0 when
    /// nothing is being sent.
    /// </summary>
    public int UnsentCount => sender is null ? 0 : outbox.Count + writer.Waiting;

    /// <summary>
    /// Records one event and queues it for the collector; returns at once. Safe from any thread.
    /// </summary>
    /// <param name="service">Which service recorded it, e.g. "app_events".</param>
    /// <param name="name">The event's name.</param>
    /// <param name="value">Optional number to sum, kept as the record's "value".</param>
    /// <param name="parameters">Named values: numbers, strings or booleans; others are written as text.</param>
    /// <returns>The event's id, or null after <see cref="Dispose"/>.</returns>
    public string? Append(string service, string name, float? value, IReadOnlyDictionary<string, object>? parameters)
    {
        ArgumentNullException.ThrowIfNull(service);
        ArgumentNullException.ThrowIfNull(name);
        string id = Guid.NewGuid().ToString("N");
        byte[] line = EventRecord.Serialize(id, DateTimeOffset.UtcNow, SessionId, service, name, value, parameters);
        lock (writeGate)
        {
            if (disposed)
            {
                if (!lateAppendReported)
                    warn($"Event '{name}' from {service} arrived after the event log was closed; it was not recorded.");
                lateAppendReported = true;
                return null;
            }
            writer.Enqueue(line);
        }
        return id;
    }

    /// <summary>
    /// Waits until every recorded event is written to the file, then until the collector has acknowledged
    /// every one or <paramref name="timeout"/> passes. Returns true when nothing is left to write or send
    /// (without a collector: once written). Writing goes to a local disk and takes moments: it is waited
    /// for beyond the timeout, up to five seconds more. For tests and orderly shutdown; never call it from
    /// a frame.
    /// </summary>
    public bool Flush(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        if (!writer.WaitWritten(timeout + WriteGrace))
            return false;
        if (sender is null)
            return true;
        var remaining = deadline - DateTime.UtcNow;
        return outbox.WaitEmpty(remaining > TimeSpan.Zero ? remaining : TimeSpan.Zero);
    }

    private static readonly TimeSpan WriteGrace = TimeSpan.FromSeconds(5);

    /// <summary>Writes what is queued, stops the sender (unsent events stay in the file for the next run) and closes the file.</summary>
    public void Dispose()
    {
        lock (writeGate)
        {
            if (disposed)
                return;
            disposed = true;
        }
        writer.Dispose();
        sender?.Dispose();
        file.Dispose();
    }
}
