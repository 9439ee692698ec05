namespace Engine;

/// <summary>
/// The user's data folder for stored settings and logs. Chosen, in order, by the current engine host (from
/// the <c>--data-dir</c> flag), the environment variable <c>KORVANE_DATA_DIR</c>, or the platform's local
/// application-data folder + "Korvane".
/// </summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "KORVANE_DATA_DIR";

    public static string Path
    {
        get
        {
            var p = EngineHost.Current?.DataFolder ?? Environment.GetEnvironmentVariable(EnvironmentVariable);
            if (string.IsNullOrWhiteSpace(p))
            {
                var basePath = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
                if (string.IsNullOrEmpty(basePath)) basePath = System.IO.Path.GetTempPath();
                p = System.IO.Path.Combine(basePath, "Korvane");
            }
            return System.IO.Path.GetFullPath(p);
        }
    }

    /// <summary>The folder, created if missing.</summary>
    public static string Ensure()
    {
        var p = Path;
        Directory.CreateDirectory(p);
        return p;
    }
}
