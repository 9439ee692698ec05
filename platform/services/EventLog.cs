namespace Services;

/// <summary>
/// The durable record of every analytics event, shared by the analytics services of one run: an append-only
/// JSON Lines file in <c>&lt;data folder&gt;/analytics/events.jsonl</c>, one object per event (id, time,
/// session, service, name, optional value, parameters). When a collector address is configured, a
/// background sender posts the events in batches; events not yet acknowledged survive restarts.
/// </summary>
/// <remarks>
/// <see cref="Append"/> is what the game thread pays: one serialisation, one buffered file write and an
/// in-memory queue entry. All network work happens on a worker, so a slow or absent collector never delays a
/// frame.
/// </remarks>
public sealed class EventLog : IDisposable
{
    private readonly object writeGate = new();
    private readonly EventLogFile file;
    private readonly EventOutbox outbox;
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

        var unsent = new List<PendingEvent>();
        file = EventLogFile.Open(path, warn, unsent);

        string? address = options.Collector?.Address;
        if (string.IsNullOrWhiteSpace(address))
        {
            outbox = new EventOutbox([]);
            return;
        }
        outbox = new EventOutbox(unsent);
        if (!ServiceAddress.TryParse(address, out var uri, out string? problem))
        {
            warn($"Analytics collector address {ServiceAddress.Describe(address)} refused: {problem}. Events are only recorded in {path}.");
            return;
        }
        sender = new CollectorSender(outbox, file, uri!, options.Collector!, warn);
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
    public int UnsentCount => sender is null ? 0 : outbox.Count;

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
            file.Append(line);
            // Only queued for sending when someone sends: without a collector the file is the whole record.
            if (sender is not null)
                outbox.Add(new PendingEvent(line, file.Length));
        }
        return id;
    }

    /// <summary>
    /// Waits until the collector has acknowledged every recorded event, or the timeout passes. Returns true
    /// when nothing is left to send (always, without a collector). For tests and orderly shutdown; never call
    /// it from a frame.
    /// </summary>
    public bool Flush(TimeSpan timeout) => sender is null || outbox.WaitEmpty(timeout);

    /// <summary>Stops the sender (unsent events stay in the file for the next run) and closes the file.</summary>
    public void Dispose()
    {
        lock (writeGate)
        {
            if (disposed)
                return;
            disposed = true;
        }
        sender?.Dispose();
        file.Dispose();
    }
}
