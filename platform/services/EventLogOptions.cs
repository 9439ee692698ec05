namespace Services;

/// <summary>Settings of an <see cref="EventLog"/>.</summary>
public sealed class EventLogOptions
{
    /// <summary>The app's data folder; the log lives in its <c>analytics</c> sub-folder.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>Where to send events; null or without an address to only record them.</summary>
    public CollectorOptions? Collector { get; init; }

    /// <summary>
    /// Size, in bytes, past which the current event file is sealed into a numbered segment and a new one
    /// begun. Default 4 MiB (about 20,000 events).
    /// </summary>
    public long SegmentBytes { get; init; } = 4L * 1024 * 1024;

    /// <summary>Sink for warning lines; called from worker threads too. Default: the engine log (<see cref="ServiceLog.EngineWarning"/>).</summary>
    public Action<string>? Warn { get; init; }
}
