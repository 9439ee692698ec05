using System.Text;

namespace Services.Tests;

public sealed class EventLogRobustnessTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly TempDataFolder data = new();
    private readonly WarningSink warnings = new();

    public void Dispose() => data.Dispose();

    private EventLog OpenLog(string? address = null) => new(new EventLogOptions
    {
        DataDirectory = data.Path,
        Warn = warnings.Write,
        Collector = address is null ? null : new CollectorOptions
        {
            Address = address,
            InitialRetryDelay = TimeSpan.FromMilliseconds(10),
            MaxRetryDelay = TimeSpan.FromMilliseconds(80),
        },
    });

    /// <summary>Two complete records, as an earlier run with no collector would have left them.</summary>
    private List<string> WriteEarlierRun()
    {
        using var log = OpenLog();
        return
        [
            log.Append("app_events", "level_started", null, new Dictionary<string, object> { ["fb_level"] = 0 })!,
            log.Append("app_events", "level_started", null, new Dictionary<string, object> { ["fb_level"] = 1 })!,
        ];
    }

    [Theory]
    [InlineData("{\"id\":\"torn", "a crash cut the last record short")]
    [InlineData("this is not json\n", "garbage at the end")]
    [InlineData("[1,2,3]\n", "JSON that is not a record")]
    public void DamagedEventFile_IsMovedAsideWithOneWarning_AndReadableEventsStillArrive(string damage, string what)
    {
        var earlier = WriteEarlierRun();
        File.AppendAllText(data.EventFile, damage);
        string damagedContent = File.ReadAllText(data.EventFile);

        using var server = new LoopbackServer();
        using (var log = OpenLog(server.Url))
        {
            string later = log.Append("progression", "progression", null, null)!;
            Assert.True(log.Flush(Patience), what);
            Assert.Equal(earlier.Append(later), EventFileReader.Ids(EventFileReader.ReadBatches(server)));
        }

        string warning = Assert.Single(warnings.Lines);
        Assert.Contains(data.EventFile, warning);
        string aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(data.EventFile)!, "events.jsonl.corrupt-*"));
        Assert.Equal(damagedContent, File.ReadAllText(aside));
        Assert.Equal(3, EventFileReader.ReadFile(data.EventFile).Count);
    }

    [Fact]
    public void CompleteLastRecordWithoutNewline_IsFinished_WithoutWarning()
    {
        var earlier = WriteEarlierRun();
        string content = File.ReadAllText(data.EventFile);
        File.WriteAllText(data.EventFile, content.TrimEnd('\n'));

        using (var log = OpenLog())
            log.Append("app_events", "activate_app", null, null);

        Assert.Empty(warnings.Lines);
        var ids = EventFileReader.Ids(EventFileReader.ReadFile(data.EventFile));
        Assert.Equal(3, ids.Count);
        Assert.Equal(earlier, ids.Take(2));
    }

    [Fact]
    public void DamagedSentPosition_SendsEverythingAgain_WithOneWarning()
    {
        var earlier = WriteEarlierRun();
        File.WriteAllText(data.EventFile + ".sent", "12x");

        using var server = new LoopbackServer();
        using (var log = OpenLog(server.Url))
            Assert.True(log.Flush(Patience));

        Assert.Equal(earlier, EventFileReader.Ids(EventFileReader.ReadBatches(server)));
        Assert.Contains(data.EventFile + ".sent", Assert.Single(warnings.Lines));
    }

    [Theory]
    [InlineData("http://collector.example.com/events", "plain HTTP is allowed only to loopback")]
    [InlineData("http://10.0.0.7:8080/events", "plain HTTP is allowed only to loopback")]
    [InlineData("ftp://127.0.0.1/events", "not an http:// or https:// address")]
    [InlineData("collector.example.com", "not an http:// or https:// address")]
    [InlineData("https://user:pa55word@collector.example.com/", "carries credentials")]
    public void UnsafeCollectorAddress_IsRefusedWithOneLine_AndEventsStayRecorded(string address, string reason)
    {
        using (var log = OpenLog(address))
        {
            Assert.False(log.IsSending);
            log.Append("app_events", "level_started", null, null);
            Assert.True(log.Flush(TimeSpan.Zero));
        }

        string warning = Assert.Single(warnings.Lines);
        Assert.Contains("refused", warning);
        Assert.Contains(reason, warning);
        Assert.DoesNotContain("pa55word", warning);
        Assert.Single(EventFileReader.ReadFile(data.EventFile));
    }

    [Theory]
    [InlineData("https://collector.example.com/events")]
    [InlineData("http://127.0.0.1:9/events")]
    [InlineData("http://localhost:9/events")]
    [InlineData("http://[::1]:9/events")]
    public void SafeCollectorAddress_IsAccepted(string address)
    {
        Assert.True(ServiceAddress.TryParse(address, out var uri, out string? problem), problem);
        Assert.NotNull(uri);
    }

    [Theory]
    [InlineData("https://flag/", "https://env/", "https://setting/", "https://flag/")]
    [InlineData(null, "https://env/", "https://setting/", "https://env/")]
    [InlineData("", " ", "https://setting/", "https://setting/")]
    [InlineData(null, null, null, null)]
    public void CollectorAddress_PrefersFlagThenEnvironmentThenSetting(string? flag, string? environment, string? setting, string? expected)
    {
        var options = CollectorOptions.Resolve(flag, setting, "setting-key",
            name => name == CollectorOptions.AddressVariable ? environment : null);
        Assert.Equal(expected, options.Address);
        Assert.Equal("setting-key", options.Key);
    }

    [Fact]
    public void CollectorKey_ComesFromEnvironmentBeforeSetting()
    {
        var options = CollectorOptions.Resolve(settingKey: "setting-key",
            environment: name => name == CollectorOptions.KeyVariable ? "env-key" : null);
        Assert.Equal("env-key", options.Key);
    }

    [Fact]
    public void Parameters_OfEveryKind_AreWrittenAsReadableJson()
    {
        using (var log = OpenLog())
        {
            log.Append("app_events", "mixed", float.NaN, new Dictionary<string, object>
            {
                ["int"] = 7,
                ["long"] = 9_000_000_000L,
                ["text"] = "a \"quoted\"\nline",
                ["flag"] = true,
                ["double"] = 0.25,
                ["infinite"] = double.PositiveInfinity,
                ["status"] = ProgressionStatus.Start,
                ["nothing"] = null!,
            });
        }

        var record = Assert.Single(EventFileReader.ReadFile(data.EventFile));
        var parameters = record.GetProperty("parameters");
        Assert.Equal("NaN", record.GetProperty("value").GetString());
        Assert.Equal(7, parameters.GetProperty("int").GetInt32());
        Assert.Equal(9_000_000_000L, parameters.GetProperty("long").GetInt64());
        Assert.Equal("a \"quoted\"\nline", parameters.GetProperty("text").GetString());
        Assert.True(parameters.GetProperty("flag").GetBoolean());
        Assert.Equal(0.25, parameters.GetProperty("double").GetDouble());
        Assert.Equal("Infinity", parameters.GetProperty("infinite").GetString());
        Assert.Equal("Start", parameters.GetProperty("status").GetString());
        Assert.Equal(System.Text.Json.JsonValueKind.Null, parameters.GetProperty("nothing").ValueKind);
        Assert.Single(File.ReadAllLines(data.EventFile, Encoding.UTF8));
    }
}
