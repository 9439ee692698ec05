namespace Services.Tests;

public sealed class RemoteSettingsServiceTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private const string Document = """{ "speed": 2.5, "lives": 3, "greeting": "hello", "empty": "" }""";
    private readonly TempDataFolder data = new();
    private readonly WarningSink warnings = new();
    private readonly LoopbackServer server = new();

    public void Dispose()
    {
        server.Dispose();
        data.Dispose();
    }

    private RemoteSettingsService Open(string? source) => new(new RemoteSettingsOptions
    {
        DataDirectory = data.Path,
        Source = source,
        Warn = warnings.Write,
    });

    /// <summary>Forces an update, waits for it and delivers its notification; returns what it reported.</summary>
    private static (bool FromServer, bool Changed, int Response) Update(RemoteSettingsService settings)
    {
        var reports = new List<(bool, bool, int)>();
        Action<bool, bool, int> record = (fromServer, changed, response) => reports.Add((fromServer, changed, response));
        settings.UpdateCompleted += record;
        settings.ForceUpdate();
        Assert.True(settings.WaitIdle(Patience));
        Assert.Empty(reports);
        settings.Callbacks!.Pump();
        settings.UpdateCompleted -= record;
        return Assert.Single(reports);
    }

    [Fact]
    public void Values_AreFetchedCachedAndServedFromCache_WhenServerIsDown()
    {
        server.Respond = _ => (200, Document);
        using (var settings = Open(server.Url + "settings"))
        {
            Assert.False(settings.HasKey("speed"));
            Assert.Equal((true, true, 200), Update(settings));
            Assert.Equal(2.5f, settings.GetFloat("speed", 0));
            Assert.Equal(3, settings.GetInt("lives", 0));
            Assert.Equal("hello", settings.GetString("greeting", "x"));
            Assert.Equal((true, false, 200), Update(settings));
        }
        Assert.True(File.Exists(data.CacheFile));

        server.Stop();
        using (var settings = Open(server.Url + "settings"))
        {
            Assert.Equal(2.5f, settings.GetFloat("speed", 0));
            Assert.Equal((false, false, RemoteSettingsService.NoResponse), Update(settings));
            Assert.Equal(3, settings.GetInt("lives", 0));
        }
        Assert.Empty(warnings.Lines);
    }

    [Fact]
    public void ChangedValues_AreReportedAndSeenByLaterReads()
    {
        string current = Document;
        server.Respond = _ => (200, current);
        using var settings = Open(server.Url);
        Update(settings);

        current = """{ "speed": 4, "lives": 3, "greeting": "hello", "empty": "" }""";

        Assert.Equal((true, true, 200), Update(settings));
        Assert.Equal(4f, settings.GetFloat("speed", 0));
    }

    [Fact]
    public void ServerError_IsReportedWithItsCode_AndKeepsValues()
    {
        int calls = 0;
        server.Respond = _ => Interlocked.Increment(ref calls) == 1 ? (200, Document) : (503, "down for maintenance");
        using var settings = Open(server.Url);
        Update(settings);

        Assert.Equal((false, false, 503), Update(settings));
        Assert.Equal("hello", settings.GetString("greeting", "x"));
    }

    [Theory]
    [InlineData("[1, 2]", "one JSON object")]
    [InlineData("""{ "nested": { "a": 1 } }""", "\"nested\" holds an object")]
    [InlineData("""{ "on": true }""", "\"on\" holds a boolean")]
    [InlineData("{ \"speed\": ", "not valid JSON")]
    [InlineData("""{ "big": 1e999 }""", "\"big\" holds a number out of range")]
    public void BadDocument_IsRefusedWithOneWarning_AndKeepsValues(string body, string problem)
    {
        int calls = 0;
        server.Respond = _ => Interlocked.Increment(ref calls) == 1 ? (200, Document) : (200, body);
        using var settings = Open(server.Url);
        Update(settings);

        Assert.Equal((false, false, 200), Update(settings));
        Assert.Equal(3, settings.GetInt("lives", 0));
        Assert.Contains(problem, Assert.Single(warnings.Lines));
    }

    [Fact]
    public void DamagedCache_IsMovedAsideWithOneWarning()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(data.CacheFile)!);
        File.WriteAllText(data.CacheFile, "{ \"speed\": 2.5, ");

        using var settings = Open(null);

        Assert.Equal(0, settings.Count);
        Assert.Contains(data.CacheFile, Assert.Single(warnings.Lines));
        Assert.False(File.Exists(data.CacheFile));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(data.CacheFile)!, "cache.json.corrupt-*"));
    }

    [Fact]
    public void LocalFile_IsASource()
    {
        string file = Path.Combine(data.Path, "tuning.json");
        File.WriteAllText(file, Document);
        using var settings = Open(file);

        Assert.Equal((true, true, 200), Update(settings));
        Assert.Equal("hello", settings.GetString("greeting", "x"));

        File.Delete(file);
        Assert.Equal((false, false, RemoteSettingsService.NoResponse), Update(settings));
        Assert.Equal("hello", settings.GetString("greeting", "x"));
    }

    [Theory]
    [InlineData("speed", 7, 7)]
    [InlineData("lives", 7, 3)]
    [InlineData("greeting", 7, 7)]
    [InlineData("missing", 7, 7)]
    public void GetInt_ReturnsTheDefault_ForAnythingButAWholeNumber(string key, int defaultValue, int expected)
    {
        server.Respond = _ => (200, Document);
        using var settings = Open(server.Url);
        Update(settings);

        Assert.Equal(expected, settings.GetInt(key, defaultValue));
    }

    [Theory]
    [InlineData("greeting", "hello")]
    [InlineData("empty", "")]
    [InlineData("speed", "fallback")]
    [InlineData("missing", "fallback")]
    public void GetString_ReturnsStringsUnchanged_AndTheDefaultOtherwise(string key, string expected)
    {
        server.Respond = _ => (200, Document);
        using var settings = Open(server.Url);
        Update(settings);

        Assert.Equal(expected, settings.GetString(key, "fallback"));
        Assert.Equal(key != "missing", settings.HasKey(key));
        Assert.Equal(key == "speed" ? 2.5f : -1f, settings.GetFloat(key, -1f));
    }

    [Fact]
    public void ForceUpdate_ReturnsAtOnce_AndReadsWork_WhileServerHoldsTheFetch()
    {
        server.Respond = _ => (200, Document);
        using var settings = Open(server.Url);
        server.Gate.Reset();

        settings.ForceUpdate();
        Assert.True(server.WaitForRequest(Patience));

        Assert.Equal(-1f, settings.GetFloat("speed", -1f));
        Assert.False(settings.WaitIdle(TimeSpan.Zero));
        server.Gate.Set();
        Assert.True(settings.WaitIdle(Patience));
        Assert.Equal(2.5f, settings.GetFloat("speed", -1f));
    }

    [Theory]
    [InlineData("http://settings.example.com/config.json")]
    [InlineData("ftp://127.0.0.1/config.json")]
    public void UnsafeAddress_IsRefusedWithOneLine_AndCacheIsStillServed(string source)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(data.CacheFile)!);
        File.WriteAllText(data.CacheFile, Document);

        using var settings = Open(source);

        Assert.Contains("refused", Assert.Single(warnings.Lines));
        Assert.Equal((false, false, RemoteSettingsService.NoResponse), Update(settings));
        Assert.Equal(3, settings.GetInt("lives", 0));
    }

    [Fact]
    public void NotificationsGoThroughTheGivenDispatcher()
    {
        server.Respond = _ => (200, Document);
        var mainThread = new CallbackQueue();
        using var settings = new RemoteSettingsService(new RemoteSettingsOptions
        {
            DataDirectory = data.Path,
            Source = server.Url,
            Dispatcher = mainThread.Post,
            Warn = warnings.Write,
        });
        int notified = 0;
        settings.UpdateCompleted += (_, _, _) => notified++;

        settings.ForceUpdate();
        Assert.True(settings.WaitIdle(Patience));

        Assert.Equal(0, notified);
        Assert.Equal(1, mainThread.Pump());
        Assert.Equal(1, notified);
    }
}
