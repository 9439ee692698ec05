namespace Services;

/// <summary>Settings of an <see cref="EventLog"/>.</summary>
public sealed class EventLogOptions
{
    /// <summary>The app's data folder; the log lives in its <c>analytics</c> sub-folder.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>Where to send events; null or without an address to only record them.</summary>
    public CollectorOptions? Collector { get; init; }

    /// <summary>Sink for warning lines; called from worker threads too. Default: the engine log (<see cref="ServiceLog.EngineWarning"/>).</summary>
    public Action<string>? Warn { get; init; }
}
