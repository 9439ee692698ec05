using Engine;

namespace Korvane.Analytics;

/// <summary>
/// Passes each analytics event to every enabled service in <see cref="services"/>, in list order: typed
/// events to the services that implement the event's interface, a generic event to the others. The first
/// manager stays for the whole run, across scene loads.
/// </summary>
public class AnalyticsManager : Component
{
    private static readonly HostLocal<AnalyticsManager> Current = new();

    /// <summary>The running engine's manager (each engine host keeps its own), or null.</summary>
    public static AnalyticsManager? Instance
    {
        get => Current.Value;
        private set => Current.Value = value;
    }

    public InternalLogger logger = new();

    public List<AnalyticsService> services = [];

    protected override void OnCreate()
    {
        if (Instance.Exists())
        {
            SceneObject.DestroyImmediate(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.KeepAlive(SceneObject);
    }

    /// <summary>
    /// For each enabled service: <paramref name="callbackWithRequiredService"/> with the service seen as T,
    /// or <paramref name="callbackWithDefaultService"/> with the service when it is not a T. A callback that
    /// throws ends the loop and the failure reaches the caller.
    /// </summary>
    public void LogEvent<T>(Func<AnalyticsService, T?> castFunc, Action<T>? callbackWithRequiredService, Action<AnalyticsService>? callbackWithDefaultService)
        where T : class
    {
        foreach (var service in services)
        {
            if (!service.EnableAnalyticsLogging) continue;
            var typed = castFunc(service);
            if (typed is not null) callbackWithRequiredService?.Invoke(typed);
            else callbackWithDefaultService?.Invoke(service);
        }
    }

    /// <summary>Lets tests start from a run without a manager, as a fresh process would.</summary>
    internal static void ForgetInstance() => Instance = null;
}
