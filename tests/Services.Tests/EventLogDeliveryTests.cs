using System.Text.Json;

namespace Services.Tests;

public sealed class EventLogDeliveryTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly TempDataFolder data = new();
    private readonly WarningSink warnings = new();
    private readonly LoopbackServer server = new();

    public void Dispose()
    {
        server.Dispose();
        data.Dispose();
    }

    private EventLog OpenLog(string? key = null, int batchSize = 100) => new(new EventLogOptions
    {
        DataDirectory = data.Path,
        Warn = warnings.Write,
        Collector = new CollectorOptions
        {
            Address = server.Url + "events",
            Key = key,
            InitialRetryDelay = TimeSpan.FromMilliseconds(10),
            MaxRetryDelay = TimeSpan.FromMilliseconds(80),
            MaxBatchSize = batchSize,
        },
    });

    private static List<string> LogLevelEvents(EventLog log, int count)
    {
        var ids = new List<string>();
        for (int i = 0; i < count; i++)
            ids.Add(log.Append("app_events", "level_started", null, new Dictionary<string, object> { ["fb_level"] = i })!);
        return ids;
    }

    [Fact]
    public void Batches_CarryEveryEventOnce_WhenCollectorIsUp()
    {
        List<string> ids;
        using (var log = OpenLog(batchSize: 7))
        {
            var appEvents = new AppEventsService(log);
            var progression = new ProgressionService(log, warnings.Write);
            ids = LogLevelEvents(log, 40);
            appEvents.LogAppEvent("fb_mobile_level_achieved", 2.5f, new Dictionary<string, object> { ["fb_level"] = 3 });
            progression.AddProgressionEvent(ProgressionStatus.Complete, "Level_3");
            Assert.True(log.Flush(Patience));
        }

        var received = EventFileReader.ReadBatches(server);
        Assert.Equal(42, received.Count);
        Assert.Equal(EventFileReader.Ids(EventFileReader.ReadFile(data.EventFile)), EventFileReader.Ids(received));
        Assert.All(server.Requests, request => Assert.Equal("POST", request.Method));
        Assert.All(server.Requests, request => Assert.InRange(JsonDocument.Parse(request.Body).RootElement.GetArrayLength(), 1, 7));
        Assert.Equal(ids, EventFileReader.Ids(received).Take(40));

        var achieved = received[40];
        Assert.Equal("app_events", achieved.GetProperty("service").GetString());
        Assert.Equal(2.5, achieved.GetProperty("value").GetDouble());
        Assert.Equal(3, achieved.GetProperty("parameters").GetProperty("fb_level").GetInt32());
        var complete = received[41];
        Assert.Equal("progression", complete.GetProperty("service").GetString());
        Assert.Equal("Complete", complete.GetProperty("parameters").GetProperty("status").GetString());
        Assert.Equal("Level_3", complete.GetProperty("parameters").GetProperty("progression").GetString());
        Assert.Single(received.Select(record => record.GetProperty("session").GetString()).Distinct());
        Assert.All(received, record => Assert.True(record.TryGetProperty("time", out _)));
        Assert.Empty(warnings.Lines);
    }

    [Fact]
    public void Events_ArriveAfterRecovery_WhenCollectorAnswers500()
    {
        int attempts = 0;
        server.Respond = _ => Interlocked.Increment(ref attempts) <= 3 ? (500, "") : (200, "");
        using var log = OpenLog();

        var ids = LogLevelEvents(log, 5);

        Assert.True(log.Flush(Patience));
        Assert.True(attempts >= 4);
        // The refused attempts are retried until accepted; the accepted ones carry every event once, in order.
        var accepted = server.Requests.Skip(3).SelectMany(request => JsonDocument.Parse(request.Body).RootElement.EnumerateArray());
        Assert.Equal(ids, EventFileReader.Ids(accepted));
        Assert.Single(warnings.Lines);
        Assert.Contains("HTTP 500", warnings.All);
    }

    [Fact]
    public void Batches_Shrink_WhenCollectorSaysTooLarge()
    {
        server.Gate.Reset();
        server.Respond = request => JsonDocument.Parse(request.Body).RootElement.GetArrayLength() > 3 ? (413, "") : (200, "");
        using var log = OpenLog();
        var ids = LogLevelEvents(log, 1);
        Assert.True(server.WaitForRequest(Patience));
        ids.AddRange(LogLevelEvents(log, 10));

        server.Gate.Set();

        Assert.True(log.Flush(Patience));
        var accepted = server.Requests.Where(request => JsonDocument.Parse(request.Body).RootElement.GetArrayLength() <= 3);
        Assert.Equal(ids, EventFileReader.Ids(accepted.SelectMany(request => JsonDocument.Parse(request.Body).RootElement.EnumerateArray())));
        Assert.Empty(warnings.Lines);
    }

    [Fact]
    public void Events_ArriveAfterRestart_WhenCollectorWasDown()
    {
        server.Stop();
        List<string> firstRun;
        using (var log = OpenLog())
        {
            firstRun = LogLevelEvents(log, 6);
            Assert.False(log.Flush(TimeSpan.FromMilliseconds(50)));
        }
        Assert.Empty(server.Requests);

        List<string> secondRun;
        using (var log = OpenLog())
        {
            Assert.Equal(6, log.UnsentCount);
            secondRun = LogLevelEvents(log, 2);
            server.Start();
            Assert.True(log.Flush(Patience));
        }
        Assert.Equal(firstRun.Concat(secondRun), EventFileReader.Ids(EventFileReader.ReadBatches(server)));

        int requestsSoFar = server.Requests.Count;
        using (var log = OpenLog())
        {
            Assert.Equal(0, log.UnsentCount);
            Assert.True(log.Flush(Patience));
        }
        Assert.Equal(requestsSoFar, server.Requests.Count);
    }

    [Fact]
    public void Events_ArriveOnce_WhenCollectorGoesDownAndComesBack()
    {
        using var log = OpenLog();
        var before = LogLevelEvents(log, 3);
        Assert.True(log.Flush(Patience));

        server.Stop();
        var during = LogLevelEvents(log, 3);
        Assert.False(log.Flush(TimeSpan.FromMilliseconds(50)));
        server.Start();

        Assert.True(log.Flush(Patience));
        Assert.Equal(before.Concat(during), EventFileReader.Ids(EventFileReader.ReadBatches(server)));
    }

    [Fact]
    public async Task Append_ReturnsAtOnce_WhileCollectorHoldsARequest()
    {
        using var log = OpenLog();
        server.Gate.Reset();
        var first = LogLevelEvents(log, 1);
        Assert.True(server.WaitForRequest(Patience));

        // The sender is now stuck waiting for an answer; recording must not wait with it.
        var appended = await Task.Run(() => LogLevelEvents(log, 50)).WaitAsync(Patience);
        Assert.Single(server.Requests);
        Assert.False(log.Flush(TimeSpan.Zero));

        server.Gate.Set();
        Assert.True(log.Flush(Patience));
        Assert.Equal(first.Concat(appended), EventFileReader.Ids(EventFileReader.ReadBatches(server)));
    }

    [Fact]
    public void UnacknowledgedBatch_IsSentByTheNextRun_WhenClosedWhileCollectorHoldsIt()
    {
        server.Gate.Reset();
        List<string> ids;
        using (var log = OpenLog())
        {
            ids = LogLevelEvents(log, 4);
            Assert.True(server.WaitForRequest(Patience));
        }

        using (var log = OpenLog())
        {
            Assert.Equal(4, log.UnsentCount);
            server.Gate.Set();
            Assert.True(log.Flush(Patience));
        }
        var lastBatch = JsonDocument.Parse(server.Requests.Last().Body).RootElement.EnumerateArray();
        Assert.Equal(ids, EventFileReader.Ids(lastBatch));
    }

    [Fact]
    public void Key_IsSentAsBearerHeader_AndAppearsInNoLogOrFile()
    {
        const string key = "k3y-9f8e7d6c5b4a";
        int attempts = 0;
        server.Respond = _ => Interlocked.Increment(ref attempts) == 1 ? (401, "") : (200, "");
        using (var log = OpenLog(key))
        {
            LogLevelEvents(log, 3);
            Assert.True(log.Flush(Patience));
            Assert.DoesNotContain(key, new CollectorOptions { Address = server.Url, Key = key }.ToString());
        }

        Assert.All(server.Requests, request => Assert.Equal("Bearer " + key, request.Authorization));
        Assert.All(server.Requests, request => Assert.DoesNotContain(key, request.Body));
        Assert.NotEmpty(warnings.Lines);
        Assert.DoesNotContain(key, warnings.All);
        Assert.DoesNotContain(key, data.AllFileText());
    }
}
