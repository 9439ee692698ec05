using Engine;
using Services;

namespace App;

/// <summary>
/// Starts the local outside services for a run (event log with its optional collector, app events,
/// progression, remote settings), makes them the ones the framework's adapters find, and at exit sends
/// what it can and closes them.
/// </summary>
internal sealed class OutsideServicesHost : IDisposable
{
    /// <summary>
    /// Stored-settings keys an installation may set instead of the environment. The collector's key is not
    /// among them: the settings file is plain text, so the key comes from the environment only.
    /// </summary>
    public const string CollectorAddressSetting = "Analytics.CollectorUrl";
    public const string RemoteSettingsSetting = "RemoteSettings.Source";

    private readonly EventLog events;
    private readonly RemoteSettingsService remote;

    public OutsideServicesHost(string? collectorFlag, string? remoteSettingsFlag)
    {
        string dataDir = DataFolder.Ensure();
        // The services' threads post to this engine's frames, whichever thread they answer on.
        Action<Action> post = MainThread.PosterFor(EngineHost.RequireCurrent());
        var collector = CollectorOptions.Resolve(
            commandLineAddress: collectorFlag,
            settingAddress: NullIfEmpty(StoredSettings.GetString(CollectorAddressSetting)));
        events = new EventLog(new EventLogOptions { DataDirectory = dataDir, Collector = collector });
        remote = new RemoteSettingsService(new RemoteSettingsOptions
        {
            DataDirectory = dataDir,
            Source = RemoteSettingsOptions.ResolveSource(remoteSettingsFlag ?? NullIfEmpty(StoredSettings.GetString(RemoteSettingsSetting))),
            Dispatcher = post,
        });
        AppEvents = new AppEventsService(events, post);
        OutsideServices.AppEvents = AppEvents;
        OutsideServices.Progression = new ProgressionService(events);
        OutsideServices.RemoteSettings = remote;
    }

    public AppEventsService AppEvents { get; }

    /// <summary>Where the run's events are recorded.</summary>
    public string EventLogPath => events.FilePath;

    public void Dispose()
    {
        // Give a configured collector a moment for the last events; what is left goes out next run.
        events.Flush(TimeSpan.FromSeconds(2));
        OutsideServices.Clear();
        events.Dispose();
        remote.Dispose();
    }

    private static string? NullIfEmpty(string value) => string.IsNullOrWhiteSpace(value) ? null : value;
}
