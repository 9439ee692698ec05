namespace Korvane;

/// <summary>
/// The framework's switchable logger. A component holds one as a field; its designer switches it on
/// and gives it a tag, and <see cref="InternalLoggerSetting"/> decides which tags are heard.
/// </summary>
[Serializable]
public class InternalLogger
{
    public bool enableLogger;
    public string tag = "default";

    public bool IsEnabled => enableLogger;

    /// <summary>True when the logger is on and its tag is listed (exact, case-sensitive) in the settings asset.</summary>
    public bool IsLogEnabled()
    {
        // A logger that is off never touches the settings asset.
        if (!enableLogger)
        {
            return false;
        }

        InternalLoggerSetting? setting = InternalLoggerSetting.Instance;
        return setting != null && setting.EnabledTags.Contains(tag);
    }

    public void Log(string msg)
    {
        if (IsLogEnabled())
        {
            Engine.Log.Info(msg);
        }
    }

    public void LogWarning(string msg)
    {
        if (IsLogEnabled())
        {
            Engine.Log.Warning(msg);
        }
    }

    public void LogError(string msg)
    {
        if (IsLogEnabled())
        {
            Engine.Log.Error(msg);
        }
    }
}
