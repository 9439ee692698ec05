/*
 * Checks AppEventsService and ProgressionService together with the EventLog they write to. Each
 * test gets its own temporary data folder and a sink that collects warnings. Callbacks do not run
 * inside the call that causes them: they wait in a queue until Pump runs them and returns how many
 * it ran. Recorded events are read back from the event file through Records, which flushes the log
 * first.
 */
namespace Services.Tests;

public sealed class AnalyticsServiceTests : IDisposable
{
    private readonly TempDataFolder data = new();
    private readonly WarningSink warnings = new();
    private readonly EventLog log;

    public AnalyticsServiceTests()
    {
        log = new EventLog(new EventLogOptions { DataDirectory = data.Path, Warn = warnings.Write });
    }

    /// <summary>
    /// The log is closed before its folder is removed, because it writes there from its own thread.
    /// </summary>
    public void Dispose()
    {
        log.Dispose();
        data.Dispose();
    }

    /// <summary>
    /// Returns the records in the order they were written, which the tests rely on when they pick
    /// one by index or take the last.
    /// </summary>
    private List<System.Text.Json.JsonElement> Records()
    {
        // Events are written on the log's own thread: wait for it before reading the file.
        log.Flush(TimeSpan.Zero);
        return EventFileReader.ReadFile(data.EventFile);
    }

    [Fact]
    public void Initialize_CompletesOnlyWhenTheDispatcherRunsIt()
    {
        var service = new AppEventsService(log);
        bool initializedInCallback = false;
        int completions = 0;

        // The state is captured inside the callback to show that the service already counts as
        // initialized when its caller is told.
        service.Initialize(() => { completions++; initializedInCallback = service.IsInitialized; }, _ => { });

        Assert.False(service.IsInitialized);
        Assert.Equal(0, completions);
        Assert.Equal(1, service.Callbacks!.Pump());
        Assert.True(service.IsInitialized);
        Assert.True(initializedInCallback);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void FailingInitialization_StillCompletes_ButLeavesTheServiceUninitialized()
    {
        var service = new AppEventsService(log) { InitializationFails = true };
        // Starts as null, so a callback that never ran would fail the check below instead of
        // looking like false.
        bool? initializedInCallback = null;

        service.Initialize(() => initializedInCallback = service.IsInitialized, _ => { });
        service.Callbacks!.Pump();

        Assert.False(initializedInCallback);
        Assert.False(service.IsInitialized);
    }

    [Fact]
    public void Callbacks_GoThroughTheGivenDispatcher()
    {
        var mainThread = new CallbackQueue();
        // With a dispatcher passed in, the service makes no queue of its own and Callbacks stays
        // null; whoever owns the dispatcher has to pump it.
        var service = new AppEventsService(log, mainThread.Post);
        var seen = new List<bool>();

        // The completion callback may be null. The work is still posted, which is why the pump
        // below counts two: the initialization and the window change.
        service.Initialize(null, seen.Add);
        service.ReportWindowShown(false);

        Assert.Null(service.Callbacks);
        Assert.Empty(seen);
        Assert.Equal(2, mainThread.Pump());
        Assert.True(service.IsInitialized);
        Assert.Equal([false], seen);
    }

    [Fact]
    public void WindowVisibility_RaisesTheCallbackOncePerChange()
    {
        var service = new AppEventsService(log);
        var seen = new List<bool>();
        service.Initialize(() => { }, seen.Add);

        // The window counts as shown from the start, so this report changes nothing. The second
        // false is dropped too, leaving one callback for hiding and one for showing.
        service.ReportWindowShown(true);
        service.ReportWindowShown(false);
        service.ReportWindowShown(false);
        service.ReportWindowShown(true);
        service.Callbacks!.Pump();

        Assert.Equal([false, true], seen);
    }

    [Fact]
    public void AppEvents_AreRecordedWithNameValueAndParameters()
    {
        var service = new AppEventsService(log);
        // Activation is called from the completion callback, so its record comes after
        // "initialize" and before the events logged below.
        service.Initialize(() => service.ActivateApp(), _ => { });
        service.Callbacks!.Pump();

        service.LogAppEvent("level_started", null, new Dictionary<string, object> { ["fb_level"] = 0 });
        service.LogAppEvent("purchase", 4.99f, null);

        var records = Records();
        Assert.Equal(["initialize", "activate_app", "level_started", "purchase"], records.Select(r => r.GetProperty("name").GetString()));
        Assert.All(records, r => Assert.Equal(AppEventsService.ServiceName, r.GetProperty("service").GetString()));
        // An event logged with a null value has no "value" property at all, rather than one
        // holding null.
        Assert.False(records[2].TryGetProperty("value", out _));
        // A parameter of 0 must still be written, and as a JSON number, unlike the missing value
        // above.
        Assert.Equal(0, records[2].GetProperty("parameters").GetProperty("fb_level").GetInt32());
        Assert.Equal(4.99f, records[3].GetProperty("value").GetSingle());
    }

    [Theory]
    [InlineData(ProgressionStatus.Start, "Level_0", "Start")]
    [InlineData(ProgressionStatus.Complete, "Level_12", "Complete")]
    public void ProgressionEvents_AreRecordedWithStatusAndName(ProgressionStatus status, string progression, string expectedStatus)
    {
        var service = new ProgressionService(log, warnings.Write);
        service.Initialize();
        service.AddProgressionEvent(status, progression);

        // Takes the last record, so the check does not depend on what Initialize may have written
        // before the event.
        var record = Records().Last();
        Assert.Equal(ProgressionService.ServiceName, record.GetProperty("service").GetString());
        Assert.Equal(expectedStatus, record.GetProperty("parameters").GetProperty("status").GetString());
        Assert.Equal(progression, record.GetProperty("parameters").GetProperty("progression").GetString());
        Assert.Empty(warnings.Lines);
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData(null)]
    public void ProgressionWithoutName_IsRefusedWithOneWarning(string? progression)
    {
        var service = new ProgressionService(log, warnings.Write);
        service.AddProgressionEvent(ProgressionStatus.Start, progression!);

        // Empty, blank and null names are treated alike: one warning, no exception and nothing in
        // the file.
        Assert.Single(warnings.Lines);
        Assert.Empty(Records());
    }

    [Fact]
    public void EventsAfterClose_AreReportedOnce_AndDoNotThrow()
    {
        var service = new AppEventsService(log);
        // The log is closed here and again in Dispose, so closing it twice has to be harmless.
        log.Dispose();

        service.LogAppEvent("late", null, null);
        service.LogAppEvent("later", null, null);

        // Two events were lost but only the first is reported. The warning comes through the log's
        // Warn option, as this service is given no sink of its own.
        Assert.Single(warnings.Lines);
    }
}
