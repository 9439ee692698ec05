using Engine;

namespace Game.Tests.Support;

/// <summary>
/// A fresh headless engine with its own data folder and a captured log, driven at a fixed frame delta.
/// Dispose to reset the process-wide host and remove the folder.
/// </summary>
public sealed class GameEngine : IDisposable
{
    public const float FrameDelta = 1f / 64f;

    private readonly string dataDir;

    public GameEngine()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "korvane-game-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        Run = new HeadlessRunner(dataDir);
        Log.AddSink(Logs);
    }

    public HeadlessRunner Run { get; }

    /// <summary>The engine's own temporary data folder, removed with it.</summary>
    public string DataFolder => dataDir;

    public MemoryLogSink Logs { get; } = new();

    public void Frame() => Run.Frame(FrameDelta);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Run.Frame(FrameDelta);
        }
    }

    public void Dispose()
    {
        Log.RemoveSink(Logs);
        Run.Dispose();
        try
        {
            Directory.Delete(dataDir, true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
