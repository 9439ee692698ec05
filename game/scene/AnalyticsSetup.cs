using Engine;
using Korvane;
using Korvane.Analytics;
using Korvane.Template;

/// <summary>
/// The scene's analytics and remote configuration: the analytics manager (kept alive across scene loads)
/// with the app-events, progression, AppMetrica, Adjust and engine services, the level-event emitter on
/// the game loop controller, and the remote configuration manager reading the remote-settings service.
/// </summary>
public static class AnalyticsSetup
{
    /// <summary>Tag the analytics loggers write under; listed in the logger settings to hear them.</summary>
    public const string LoggerTag = "analytics";

    /// <summary>Environment variable with the logger tags to hear, comma-separated (e.g. "analytics").</summary>
    public const string LogTagsVariable = "KORVANE_LOG_TAGS";

    public static AnalyticsManager Build(StateGameController controller)
    {
        RegisterLoggerSettings();
        var root = new SceneObject("Analytics");
        var manager = new AnalyticsManager();
        manager.logger.enableLogger = true;
        manager.logger.tag = LoggerTag;
        AnalyticsService[] services =
        [
            new FacebookAnalyticsService(),
            new GameAnalyticsService(),
            new AppMetricaAnalyticsService(),
            new AdjustAnalyticsService(),
            new EngineAnalyticsService(),
        ];
        foreach (var service in services)
        {
            service.Logger.enableLogger = true;
            service.Logger.tag = LoggerTag;
            var child = new SceneObject(service.GetType().Name, root.Transform);
            child.AddComponent(service);
            manager.services.Add(service);
        }
        root.AddComponent(manager);

        controller.SceneObject.AddComponent(new StateBasedAnalyticsEmitter { gameController = controller });

        var remote = new SceneObject("Remote Config");
        var adapter = remote.AddComponent<EngineRemoteSettingImplementation>();
        remote.AddComponent(new RemoteConfigManager { serviceRef = adapter });
        return manager;
    }

    private static void RegisterLoggerSettings()
    {
        if (Resources.Load<InternalLoggerSetting>(InternalLoggerSetting.ResourcePath) is not null) return;
        var tags = Environment.GetEnvironmentVariable(LogTagsVariable);
        var setting = new InternalLoggerSetting { Name = "InternalLoggerSetting", EnabledTags = [] };
        if (!string.IsNullOrWhiteSpace(tags))
        {
            foreach (var tag in tags.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)) setting.EnabledTags.Add(tag);
        }
        Resources.Register(InternalLoggerSetting.ResourcePath, setting);
    }
}
