using Engine;

namespace Korvane;

/// <summary>
/// Static reads of remote values through the adapter designers chose; every read falls back to the
/// caller's default when there is no manager or no adapter. Values are asked for at every read.
/// </summary>
public class RemoteConfigManager : Component
{
    private static readonly HostLocal<RemoteConfigManager> Current = new();

    // The running engine's manager: each engine host keeps its own.
    private static RemoteConfigManager? Instance
    {
        get => Current.Value;
        set => Current.Value = value;
    }

    public RemoteConfigServiceMono? serviceRef;

    protected override void OnCreate()
    {
        if (Instance.Exists())
        {
            SceneObject.DestroyImmediate(SceneObject);
            return;
        }
        Instance = this;
    }

    public static IRemoteConfigService? GetService() => Instance is null ? null : Instance.serviceRef!.GetService();

    public static float GetFloat(string key, float defaultValue)
    {
        var service = GetService();
        return service is null ? defaultValue : service.GetFloat(key, defaultValue);
    }

    public static int GetInt(string key, int defaultValue)
    {
        var service = GetService();
        return service is null ? defaultValue : service.GetInt(key, defaultValue);
    }

    public static string GetString(string key, string defaultValue)
    {
        var service = GetService();
        if (service is null) return defaultValue;
        return service.GetString(key, defaultValue) ?? defaultValue;
    }

    /// <summary>Lets tests start from a run without a manager, as a fresh process would.</summary>
    internal static void ForgetInstance() => Instance = null;
}
