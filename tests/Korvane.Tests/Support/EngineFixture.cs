using Engine;

namespace Korvane.Tests.Support;

/// <summary>
/// A fresh headless engine with its own data folder, driven at a fixed frame delta, with the engine
/// log captured. Dispose to reset the process-wide host and remove the folder.
/// </summary>
public sealed class EngineFixture : IDisposable
{
    public const float FrameDelta = 1f / 64f;

    private readonly string dataDir;

    public EngineFixture()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "korvane-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        Run = new HeadlessRunner(dataDir);
        Log.AddSink(Logs);
        Resources.Unregister(InternalLoggerSetting.ResourcePath);
        InternalLoggerSetting.ResetCache();
    }

    public HeadlessRunner Run { get; }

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
        Resources.Unregister(InternalLoggerSetting.ResourcePath);
        InternalLoggerSetting.ResetCache();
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
