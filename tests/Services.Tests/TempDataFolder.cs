namespace Services.Tests;

/// <summary>A data folder of its own for one test, removed afterwards.</summary>
internal sealed class TempDataFolder : IDisposable
{
    public TempDataFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "korvane-services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string EventFile => System.IO.Path.Combine(Path, "analytics", "events.jsonl");

    public string CacheFile => System.IO.Path.Combine(Path, "remote-settings", "cache.json");

    /// <summary>Every byte of every file in the folder, as text, for checks like "the key is nowhere".</summary>
    public string AllFileText() =>
        string.Concat(Directory.EnumerateFiles(Path, "*", SearchOption.AllDirectories).Select(File.ReadAllText));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
