using Engine;

/// <summary>
/// Which <see cref="Korvane.InternalLogger"/> tags are heard. Shipped as the resource
/// "Korvane/InternalLoggerSetting"; read-only while the game runs.
/// </summary>
public class InternalLoggerSetting : DataAsset
{
    public const string ResourcePath = "Korvane/InternalLoggerSetting";

    private static InternalLoggerSetting? instance;
    private static bool missingReported;

    public List<string> EnabledTags = new() { "default" };

    /// <summary>The settings asset, loaded on first use and cached; null (and tried again next time) while none is registered.</summary>
    public static InternalLoggerSetting? Instance
    {
        get
        {
            if (instance == null)
            {
                instance = Resources.Load<InternalLoggerSetting>(ResourcePath);
                if (instance == null && !missingReported)
                {
                    // Without the asset every enabled logger stays silent; say so once, not per message.
                    missingReported = true;
                    Log.Warning($"No InternalLoggerSetting at \"{ResourcePath}\": framework loggers stay silent");
                }
            }

            return instance;
        }
    }

    /// <summary>Drops the cached asset, so the next use loads it again (for a new engine host).</summary>
    internal static void ResetCache()
    {
        instance = null;
        missingReported = false;
    }
}
