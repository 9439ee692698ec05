namespace Engine;

/// <summary>
/// The player's stored settings: typed ints, floats and strings by key, kept in "settings.json" in
/// <see cref="DataFolder"/>. A value stored as another type reads as the default. Changes reach the disk
/// at the end of the frame in which they were made.
/// </summary>
public static class StoredSettings
{
    public const string FileName = "settings.json";

    private static SettingsStore S => EngineHost.RequireCurrent().Settings;

    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => S.Set(key, value);

    public static void SetFloat(string key, float value) => S.Set(key, value);

    public static void SetString(string key, string value) => S.Set(key, value ?? "");

    public static bool HasKey(string key) => S.HasKey(key);

    public static void DeleteKey(string key) => S.DeleteKey(key);

    public static void DeleteAll() => S.DeleteAll();

    /// <summary>Writes pending changes now instead of at the end of the frame.</summary>
    public static void Save() => S.Flush();

    /// <summary>The file the settings live in (null when kept in memory only).</summary>
    public static string? FilePath => S.FilePath;

    /// <summary>
    /// An int stored in the settings file of <paramref name="dataFolder"/>, read before any engine runs (the
    /// window's options, say); null when the file, the key or a readable int is missing. Reads only: a
    /// damaged file is left for the engine to set aside and report.
    /// </summary>
    public static int? PeekInt(string dataFolder, string key) => SettingsStore.PeekInt(System.IO.Path.Combine(dataFolder, FileName), key);
}
