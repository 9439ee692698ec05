/*
 * Puts damaged or unwritable settings in a temporary folder, starts a headless runner on it and
 * checks the values, the warnings and the files left behind. The log sink is added before any
 * runner starts, so warnings from loading are counted as well. Where a test starts a second runner
 * on the same folder, the first is disposed before that, and the values read then come from disk.
 */
namespace Engine.Tests.Core;

/// <summary>
/// Stored settings that must not brick the game: a value out of range is refused alone, a byte-order mark
/// is accepted, and a file that cannot be written costs one warning per run, not one per frame.
/// </summary>
public sealed class StoredSettingsDamageTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets a folder of its own.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "korvane-settings-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink logs = new();

    public StoredSettingsDamageTests()
    {
        Directory.CreateDirectory(dir);
        Log.AddSink(logs);
    }

    public void Dispose()
    {
        Log.RemoveSink(logs);
        // One test puts a plain file where the folder was, so cleanup has to handle both.
        if (File.Exists(dir)) File.Delete(dir);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    private string FilePath => Path.Combine(dir, StoredSettings.FileName);

    [Theory]
    [InlineData("{\"ints\": {\"level\": 7}, \"floats\": {\"vol\": 1e39}}", "floats.vol (out of range for a number)")]
    [InlineData("{\"ints\": {\"level\": 7}, \"floats\": {\"vol\": -1e400}}", "floats.vol (out of range for a number)")]
    [InlineData("{\"ints\": {\"level\": 7, \"vol\": 10000000000}}", "ints.vol (out of range for a whole number)")]
    [InlineData("{\"ints\": {\"level\": 7}, \"strings\": {\"vol\": \"\\ud800\"}}", "strings.vol (not valid text)")]
    [InlineData("{\"ints\": {\"level\": 7}, \"strings\": {\"\\udc00\": \"x\"}}", "strings: a key that is not valid text")]
    public void ValueOutOfRange_IsRefusedAlone_WithOneWarning_AndTheNextWriteWorks(string damaged, string reason)
    {
        // The progress beside the bad value must survive it.
        File.WriteAllText(FilePath, damaged);
        using (var run = new HeadlessRunner(dir))
        {
            Assert.Equal(7, StoredSettings.GetInt("level", -1));
            // The default comes back in each row, either because the float was refused or because
            // "vol" was never stored as a float.
            Assert.Equal(0.5f, StoredSettings.GetFloat("vol", 0.5f));
            LogEntry warning = Assert.Single(logs.Entries, e => e.Level == LogLevel.Warning);
            Assert.Contains(reason, warning.Message);
            // The file is not moved aside as a corrupt one would be, since its other values are
            // still good.
            Assert.Empty(Directory.GetFiles(dir, "settings.json.corrupt-*"));

            StoredSettings.SetInt("level", 8);
            run.Frame();
        }

        using (new HeadlessRunner(dir))
        {
            Assert.Equal(8, StoredSettings.GetInt("level", -1));
        }
    }

    [Fact]
    public void FileWithAByteOrderMark_IsRead()
    {
        // Written as raw bytes, so the file starts with exactly the three bytes of the UTF-8 mark,
        // followed by the JSON.
        File.WriteAllBytes(FilePath, [0xEF, 0xBB, 0xBF, .. "{\"ints\": {\"level\": 3}}"u8.ToArray()]);

        using var run = new HeadlessRunner(dir);

        Assert.Equal(3, StoredSettings.GetInt("level", -1));
        Assert.DoesNotContain(logs.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Empty(Directory.GetFiles(dir, "settings.json.corrupt-*"));
    }

    [Fact]
    public void NonFiniteFloat_IsRefusedWhenSet_AndTheFileStaysWritable()
    {
        using (var run = new HeadlessRunner(dir))
        {
            StoredSettings.SetFloat("vol", 0.25f);
            // Neither this value nor the NaN after it replaces the 0.25 set before, and the int
            // set later must still reach the file.
            StoredSettings.SetFloat("vol", float.PositiveInfinity);
            StoredSettings.SetFloat("vol", float.NaN);
            StoredSettings.SetInt("level", 2);
            run.Frame();
            Assert.Equal(0.25f, StoredSettings.GetFloat("vol"));
        }

        using (new HeadlessRunner(dir))
        {
            Assert.Equal(0.25f, StoredSettings.GetFloat("vol"));
            Assert.Equal(2, StoredSettings.GetInt("level", -1));
        }

        // Two refused values and two runs on the folder add up to a single warning.
        Assert.Single(logs.Entries, e => e.Level == LogLevel.Warning);
    }

    [Theory]
    [InlineData(true, "is a folder")]
    [InlineData(false, "could not write stored settings")]
    public void SettingsThatCannotBeWritten_AreOneWarning_ForTheWholeRun(bool settingsPathIsAFolder, string expected)
    {
        if (settingsPathIsAFolder)
        {
            Directory.CreateDirectory(FilePath);
        }
        else
        {
            // The data folder's place is taken by a file: nothing can be written under it.
            Directory.Delete(dir);
            File.WriteAllText(dir, "not a folder");
        }

        using var run = new HeadlessRunner(dir);
        // The value changes in each frame, so each one has something new to write. The values stay
        // usable in memory, ending at 199, while the failure is logged only once.
        for (int i = 0; i < 200; i++)
        {
            StoredSettings.SetInt("level", i);
            run.Frame();
        }

        Assert.Equal(199, StoredSettings.GetInt("level", -1));
        LogEntry warning = Assert.Single(logs.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Contains(expected, warning.Message);
    }
}
