/*
 * Follows stored settings from being set, through the file, to being read by a later runner on the
 * same folder. Setters change memory, the end of the frame writes the file, and a new runner loads
 * it. Other tests read a value without an engine, start on a corrupt file, and take the data
 * folder from an environment variable. The temporary folder is not made up front: a runner that
 * saves creates it, or the test does.
 */
namespace Engine.Tests.Core;

/// <summary>
/// Tests of one xUnit collection do not run side by side, which matters here because one of them
/// changes an environment variable for the whole process.
/// </summary>
[Collection(Korvane.TestSupport.SerialCollection.Name)]
public sealed class StoredSettingsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "korvane-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Not every test creates the folder, and deleting a missing one would throw.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    private string FilePath => Path.Combine(dir, StoredSettings.FileName);

    [Fact]
    public void Values_RoundTripThroughFile_WrittenAtEndOfFrame()
    {
        using (var run = new HeadlessRunner(dir))
        {
            StoredSettings.SetInt("level", 4);
            StoredSettings.SetFloat("volume", 0.25f);
            StoredSettings.SetString("name", "ninja \"one\"");
            // Nothing is on disk until the frame ends; after that the file is there and no ".tmp"
            // file is left beside it.
            Assert.False(File.Exists(FilePath));
            run.Frame();
            Assert.True(File.Exists(FilePath));
            Assert.False(File.Exists(FilePath + ".tmp"));
        }
        // A new runner on the same folder, so these values have been through the file, escaped
        // quotes included.
        using (new HeadlessRunner(dir))
        {
            Assert.Equal(4, StoredSettings.GetInt("level", -1));
            Assert.Equal(0.25f, StoredSettings.GetFloat("volume"));
            Assert.Equal("ninja \"one\"", StoredSettings.GetString("name"));
            // A value stored as another type reads as the default.
            Assert.Equal(-1f, StoredSettings.GetFloat("level", -1f));
            Assert.Equal(9, StoredSettings.GetInt("missing", 9));
            Assert.False(StoredSettings.HasKey("missing"));
        }
    }

    [Fact]
    public void PeekInt_ReadsAStoredInt_BeforeAnyEngineRuns_AndLeavesADamagedFileForTheEngine()
    {
        using (var run = new HeadlessRunner(dir))
        {
            StoredSettings.SetInt("Display_MSAA", 1);
            StoredSettings.SetFloat("volume", 0.5f);
            run.Frame();
        }

        Assert.Equal(1, StoredSettings.PeekInt(dir, "Display_MSAA"));
        // Null stands for anything that is not a readable int: a float under that key, a missing
        // key, a damaged file or a missing folder.
        Assert.Null(StoredSettings.PeekInt(dir, "volume"));
        Assert.Null(StoredSettings.PeekInt(dir, "missing"));

        File.WriteAllText(FilePath, "{ damaged");
        Assert.Null(StoredSettings.PeekInt(dir, "Display_MSAA"));
        // Peeking must leave the damaged file as it was, neither moved nor rewritten.
        Assert.Equal("{ damaged", File.ReadAllText(FilePath));
        Assert.Null(StoredSettings.PeekInt(Path.Combine(dir, "nowhere"), "Display_MSAA"));
    }

    /// <summary>
    /// The first row does not parse; the others are valid JSON of the wrong shape: an array at the
    /// top, text among the ints, and a fraction among the ints. Each one condemns the whole file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"ints\": {\"a\": \"text\"}}")]
    [InlineData("{\"ints\": {\"a\": 1.5}}")]
    public void CorruptFile_IsMovedAside_WithOneWarning_AndDefaultsApply(string content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, content);
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            using var run = new HeadlessRunner(dir);
            // The file is loaded when the runner starts, so the warning is there before any
            // setting is read.
            Assert.Equal(1, sink.Count(LogLevel.Warning));
            Assert.Contains(FilePath, sink.Entries[0].Message);
            Assert.Equal(-1, StoredSettings.GetInt("a", -1));
            Assert.Single(Directory.GetFiles(dir, "settings.json.corrupt-*"));
            StoredSettings.SetInt("a", 2);
            run.Frame();
            Assert.Equal(2, StoredSettings.GetInt("a"));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
        // Checked after the runner is disposed: a new file has taken the place of the one moved
        // aside.
        Assert.Contains("\"a\": 2", File.ReadAllText(FilePath));
    }

    [Fact]
    public void DataFolder_FromEnvironment_WhenNoOverride()
    {
        var old = Environment.GetEnvironmentVariable(DataFolder.EnvironmentVariable);
        Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, dir);
        try
        {
            Assert.Equal(Path.GetFullPath(dir), DataFolder.Path);
        }
        finally
        {
            // Runs even if the assertion fails, so the change does not leak into other tests. If
            // the variable was not set before, the old value is null, which removes it again.
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, old);
        }
    }
}
