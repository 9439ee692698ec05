namespace Services;

/// <summary>
/// Local stand-in for a progression-analytics SDK (the GameAnalytics kind): progression events with a
/// status and a name, recorded in the shared <see cref="EventLog"/> as "progression" records with the
/// parameters "status" ("Start" or "Complete") and "progression".
/// </summary>
public sealed class ProgressionService
{
    /// <summary>The service name written in each record.</summary>
    public const string ServiceName = "progression";

    private readonly EventLog log;
    private readonly Action<string> warn;

    /// <param name="log">Where events are recorded.</param>
    /// <param name="warn">Sink for a warning about a bad event. Default: the engine log (<see cref="ServiceLog.EngineWarning"/>).</param>
    public ProgressionService(EventLog log, Action<string>? warn = null)
    {
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        this.warn = warn ?? ServiceLog.EngineWarning;
    }

    /// <summary>True after <see cref="Initialize"/>.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Initialises the service; a second call does nothing.</summary>
    public void Initialize()
    {
        if (IsInitialized)
            return;
        IsInitialized = true;
        log.Append(ServiceName, "initialize", null, null);
    }

    /// <summary>
    /// Records a progression event; returns at once. Events sent before <see cref="Initialize"/> are still
    /// recorded (losing them would help nobody). An empty name is refused with one warning.
    /// </summary>
    public void AddProgressionEvent(ProgressionStatus status, string progression)
    {
        if (string.IsNullOrWhiteSpace(progression))
        {
            warn($"Progression event ({status}) without a progression name was not recorded.");
            return;
        }
        if (!Enum.IsDefined(status))
        {
            warn($"Progression event '{progression}' has an unknown status {(int)status}; it was not recorded.");
            return;
        }
        var parameters = new Dictionary<string, object>(2)
        {
            ["status"] = status.ToString(),
            ["progression"] = progression,
        };
        log.Append(ServiceName, "progression", null, parameters);
    }
}
