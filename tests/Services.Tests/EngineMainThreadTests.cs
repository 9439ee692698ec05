using Engine;

namespace Services.Tests;

/// <summary>The services wired as the app wires them: callbacks posted to the engine's main thread.</summary>
public sealed class EngineMainThreadTests : IDisposable
{
    private readonly TempDataFolder data = new();
    private readonly MemoryLogSink engineLog = new();

    public EngineMainThreadTests() => Log.AddSink(engineLog);

    public void Dispose()
    {
        Log.RemoveSink(engineLog);
        data.Dispose();
    }

    [Fact]
    public void InitComplete_AndVisibility_ArriveOnTheMainThreadAtTheNextFrame()
    {
        using var run = new HeadlessRunner();
        using var log = new EventLog(new EventLogOptions { DataDirectory = data.Path });
        var service = new AppEventsService(log, MainThread.Post);
        int mainThread = Environment.CurrentManagedThreadId;
        long completedAtFrame = -1;
        var shown = new List<bool>();
        int callbackThread = -1;

        service.Initialize(() => { completedAtFrame = run.FramesRun; callbackThread = Environment.CurrentManagedThreadId; }, shown.Add);
        Assert.False(service.IsInitialized);
        run.Frame();

        Assert.True(service.IsInitialized);
        Assert.Equal(0, completedAtFrame);
        Assert.Equal(mainThread, callbackThread);

        // The desktop host reports the window from its own thread.
        var windowThread = new Thread(() => service.ReportWindowShown(false));
        windowThread.Start();
        windowThread.Join();
        Assert.Empty(shown);
        run.Frame();
        Assert.Equal([false], shown);
    }

    [Fact]
    public void Warnings_GoToTheEngineLog_ByDefault()
    {
        using var log = new EventLog(new EventLogOptions
        {
            DataDirectory = data.Path,
            Collector = new CollectorOptions { Address = "http://collector.example.com/" },
        });

        Assert.True(engineLog.Contains("refused", LogLevel.Warning));
    }
}
