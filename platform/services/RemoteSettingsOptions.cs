namespace Services;

/// <summary>Settings of a <see cref="RemoteSettingsService"/>.</summary>
public sealed class RemoteSettingsOptions
{
    /// <summary>Environment variable naming the settings source when the app gives none.</summary>
    public const string SourceVariable = "KORVANE_REMOTE_SETTINGS_URL";

    /// <summary>The app's data folder; the cache lives in its <c>remote-settings</c> sub-folder.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>
    /// Where settings come from: an https:// address, an http:// address on loopback, or a local file
    /// path (or file:// address). Null: only the cache is used.
    /// </summary>
    public string? Source { get; init; }

    /// <summary>
    /// Runs a callback on the main thread later (the engine's main-thread post). Null: callbacks wait in
    /// <see cref="RemoteSettingsService.Callbacks"/> until the owner pumps it.
    /// </summary>
    public Action<Action>? Dispatcher { get; init; }

    /// <summary>Sink for warning lines; called from worker threads too. Default: the engine log (<see cref="ServiceLog.EngineWarning"/>).</summary>
    public Action<string>? Warn { get; init; }

    /// <summary>How long one fetch may take. Default 10 s.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Largest accepted document. Default 1 MiB.</summary>
    public int MaxDocumentBytes { get; init; } = 1 << 20;

    /// <summary>The source given by the app (flag or setting), else the environment's, else null.</summary>
    public static string? ResolveSource(string? configured, Func<string, string?>? environment = null)
    {
        if (!string.IsNullOrWhiteSpace(configured))
            return configured.Trim();
        string? fromEnvironment = (environment ?? Environment.GetEnvironmentVariable)(SourceVariable);
        return string.IsNullOrWhiteSpace(fromEnvironment) ? null : fromEnvironment.Trim();
    }
}
