namespace Services.Tests;

/// <summary>
/// The event log in sealed segments: sent ones are removed, unsent ones kept whole and sent after a restart;
/// events flushed before a kill survive it; a log from before segments keeps its sent position.
/// </summary>
public sealed class EventLogSegmentTests : IDisposable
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

    private string Folder => Path.GetDirectoryName(data.EventFile)!;

    // About eight events a segment.
    private EventLog OpenLog(string? folder = null, bool send = true) => new(new EventLogOptions
    {
        DataDirectory = folder ?? data.Path,
        Warn = warnings.Write,
        SegmentBytes = 2048,
        Collector = send
            ? new CollectorOptions
            {
                Address = server.Url + "events",
                InitialRetryDelay = TimeSpan.FromMilliseconds(10),
                MaxRetryDelay = TimeSpan.FromMilliseconds(80),
                MaxBatchSize = 5,
            }
            : null,
    });

    private static List<string> Record(EventLog log, int count)
    {
        var ids = new List<string>();
        for (int i = 0; i < count; i++)
            ids.Add(log.Append("app_events", "level_started", null, new Dictionary<string, object> { ["fb_level"] = i })!);
        return ids;
    }

    private string[] Segments() => Directory.GetFiles(Folder, "events-*.jsonl");

    [Fact]
    public void UnsentSegments_AreKeptWhole_AndSentAfterARestart_ThenRemoved()
    {
        server.Stop();
        List<string> ids;
        using (var log = OpenLog())
        {
            ids = Record(log, 60);
            Assert.False(log.Flush(TimeSpan.FromMilliseconds(50)));
        }

        Assert.True(Segments().Length >= 5, $"{Segments().Length} segments");
        int kept = Segments().Sum(segment => File.ReadAllLines(segment).Length) + File.ReadAllLines(data.EventFile).Length;
        Assert.Equal(60, kept);

        using (var log = OpenLog())
        {
            Assert.Equal(60, log.UnsentCount);
            server.Start();
            Assert.True(log.Flush(Patience));
        }

        Assert.Equal(ids, EventFileReader.Ids(EventFileReader.ReadBatches(server)));
        // Only the segment the last acknowledged event is in may stay.
        Assert.True(Segments().Length <= 1, string.Join(", ", Segments()));

        using (var log = OpenLog())
        {
            Assert.Equal(0, log.UnsentCount);
        }

        // The collector was down for a while; nothing else went wrong.
        Assert.All(warnings.Lines, line => Assert.StartsWith("Analytics collector", line));
    }

    [Fact]
    public void WithoutACollector_EverySegmentIsKept_AsTheLocalRecord()
    {
        List<string> ids;
        using (var log = OpenLog(send: false))
        {
            ids = Record(log, 30);
        }

        var recorded = Segments().Order(StringComparer.Ordinal).SelectMany(EventFileReader.ReadFile).Concat(EventFileReader.ReadFile(data.EventFile));
        Assert.Equal(ids, EventFileReader.Ids(recorded));
    }

    [Fact]
    public void EventsFlushedBeforeAKill_AreAllSentByTheNextRun()
    {
        server.Stop();
        var killed = OpenLog();
        List<string> ids = Record(killed, 25);
        Assert.False(killed.Flush(TimeSpan.FromMilliseconds(20)));

        // What a kill leaves behind is what is on disk now: copy it, and never close the killed run's log.
        string afterKill = Path.Combine(data.Path, "after-kill");
        Directory.CreateDirectory(Path.Combine(afterKill, "analytics"));
        foreach (string file in Directory.GetFiles(Folder))
            File.Copy(file, Path.Combine(afterKill, "analytics", Path.GetFileName(file)));

        using (var next = OpenLog(afterKill))
        {
            Assert.Equal(25, next.UnsentCount);
            server.Start();
            Assert.True(next.Flush(Patience));
        }

        // The killed run's sender may have sent some of them too, before it was gone: the collector
        // de-duplicates by id.
        killed.Dispose();
        Assert.Equal(ids, EventFileReader.Ids(EventFileReader.ReadBatches(server)).Distinct());
    }

    [Fact]
    public void SentPosition_FromBeforeSegments_IsAnOffsetInTheEventFile()
    {
        List<string> ids;
        using (var log = OpenLog(send: false))
        {
            ids = Record(log, 5);
        }

        string[] lines = File.ReadAllLines(data.EventFile);
        long afterThird = lines.Take(3).Sum(line => System.Text.Encoding.UTF8.GetByteCount(line) + 1);
        File.WriteAllText(data.EventFile + ".sent", afterThird + "\n");

        using (var log = OpenLog())
        {
            Assert.Equal(2, log.UnsentCount);
            Assert.True(log.Flush(Patience));
        }

        Assert.Equal(ids.Skip(3), EventFileReader.Ids(EventFileReader.ReadBatches(server)));
        Assert.Empty(warnings.Lines);
    }
}
