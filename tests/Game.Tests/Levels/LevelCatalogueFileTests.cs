/*
 * Checks how a levels folder and its catalogue file become a list of level slots, and what is
 * reported for entries that cannot be used. Each test writes small files into its own temporary
 * folder, mostly variants of the shipped first level, and then calls the catalogue at one of three
 * depths: listing the slots, reading the files, or loading a storage the game can play. The tests
 * compare whole error lines, so wording, JSON path and order are all part of what is fixed here.
 * One test reads the shipped folder instead, and another carries a loaded catalogue into the
 * running game scene.
 */
using Engine;
using Game.Tests.Support;
using Korvane;
using GameState = Korvane.StateGameController.State;

namespace Game.Tests.Levels;

public sealed class LevelCatalogueFileTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "korvane-levels-" + Guid.NewGuid().ToString("N"));

    public LevelCatalogueFileTests()
    {
        Directory.CreateDirectory(folder);
    }

    public void Dispose() => Directory.Delete(folder, true);

    [Fact]
    public void Catalogue_SkipsBadAndUnsafeEntries_WithOneLineEach_AndKeepsTheRest()
    {
        string good = File.ReadAllText(Path.Combine(LevelCatalogue.DefaultFolder, "01-straight-shot.json"));
        File.WriteAllText(Path.Combine(folder, "01-good.json"), good);
        File.WriteAllText(Path.Combine(folder, "02-bad.json"), good.Replace("\"maxLength\": 11", "\"maxLength\": -1"));
        // Five entries, one of them good: index 1 has a bad value inside its file, index 2 climbs
        // out of the folder, index 3 names no file and index 4 is a number.
        File.WriteAllText(Path.Combine(folder, LevelCatalogue.FileName),
            "{\"levels\": [\"01-good.json\", \"02-bad.json\", \"../secret.json\", \"03-missing.json\", 4]}");

        List<LevelFile> levels = LevelCatalogue.ReadAll(folder, out List<string> errors);

        Assert.Equal(["Straight Shot"], levels.ConvertAll(l => l.Name));
        string catalogue = Path.Combine(folder, LevelCatalogue.FileName);
        // Errors about the list itself come first, so indexes 2 and 4 precede the file errors for
        // indexes 1 and 3.
        Assert.Equal(4, errors.Count);
        Assert.Equal($"{catalogue}: $.levels[2]: expected a file name like \"03-first-bounce.json\" (letters, digits, '-', '_', '.')", errors[0]);
        Assert.Equal($"{catalogue}: $.levels[4]: expected a file name like \"03-first-bounce.json\" (letters, digits, '-', '_', '.')", errors[1]);
        Assert.Equal($"{Path.Combine(folder, "02-bad.json")}: $.aim.maxLength: expected a positive number", errors[2]);
        // Only the start is compared, because the text in the brackets is the reason for the
        // failed read and can differ between systems.
        Assert.StartsWith($"{Path.Combine(folder, "03-missing.json")}: $: cannot be read (", errors[3]);
    }

    [Fact]
    public void Load_LogsEachProblem_AndMakesAPlayableCatalogue()
    {
        File.WriteAllText(Path.Combine(folder, LevelCatalogue.FileName), "{\"levels\": [\"01-missing.json\"]}");
        var logs = new MemoryLogSink();
        // The log's sinks are shared by the whole process, so the finally block must take this one
        // out again, even when an assertion fails.
        Log.AddSink(logs);
        try
        {
            Korvane.LevelStorage storage = LevelCatalogue.Load(folder);

            // With no readable level the storage still holds one asset, an unplayable one, so
            // callers do not meet an empty list.
            Assert.IsType<UnplayableLevelAsset>(Assert.Single(storage.levelAssets));
            Assert.Single(logs.Entries);
        }
        finally
        {
            Log.RemoveSink(logs);
        }
    }

    [Fact]
    public void ShippedCatalogue_ReadsEveryLevelCleanly()
    {
        List<LevelFile> levels = LevelCatalogue.ReadAll(LevelCatalogue.DefaultFolder, out List<string> errors);

        Assert.Empty(errors);
        // A lower bound lets levels be added without touching this test, while a catalogue that
        // loses many of them still fails.
        Assert.True(levels.Count >= 15);
        Assert.All(levels, level => Assert.NotNull(level.Solution));
    }

    private string Good => File.ReadAllText(Path.Combine(LevelCatalogue.DefaultFolder, "01-straight-shot.json"));

    private void WriteCatalogue(params string[] entries) =>
        File.WriteAllText(Path.Combine(folder, LevelCatalogue.FileName), "{\"levels\": [" + string.Join(", ", entries.Select(e => $"\"{e}\"")) + "]}");

    [Fact]
    public void BrokenLevel_KeepsItsSlot_SoTheLevelsAfterItKeepTheirNumbers()
    {
        File.WriteAllText(Path.Combine(folder, "a.json"), Good);
        File.WriteAllText(Path.Combine(folder, "b.json"), Good.Replace("\"name\": \"Straight Shot\"", "\"name\": \"\\ud800\""));
        File.WriteAllText(Path.Combine(folder, "c.json"), Good.Replace("Straight Shot", "Third"));
        WriteCatalogue("a.json", "b.json", "c.json");

        LevelStorage storage = LevelCatalogue.Load(folder, out List<string> errors);

        Assert.Equal(3, storage.levelAssets.Count);
        Assert.False(storage.levelAssets[1].IsPlayable);
        var third = Assert.IsType<LevelFileAsset>(storage.levelAssets[2]);
        // Numbers count slots from 1, so index 2 gives 3; dropping the broken level from the list
        // would have made this one number 2.
        Assert.Equal(("Third", 3), (third.Name, third.Number));
        Assert.Equal([$"{Path.Combine(folder, "b.json")}: $.name: not valid text (a lone surrogate escape such as \\ud800)"], errors);
    }

    [Fact]
    public void GameScene_WithABrokenSecondLevel_ResumesAfterTheStoredProgress_UnderTheRightNumber()
    {
        // Stored progress 0 is the first level won: the next is the broken second, so the third plays, as "Level 3".
        File.WriteAllText(Path.Combine(folder, "a.json"), Good);
        File.WriteAllText(Path.Combine(folder, "b.json"), Good.Replace("\"maxLength\": 11", "\"maxLength\": -1"));
        File.WriteAllText(Path.Combine(folder, "c.json"), Good.Replace("Straight Shot", "Third"));
        File.WriteAllText(Path.Combine(folder, "d.json"), Good.Replace("Straight Shot", "Fourth"));
        WriteCatalogue("a.json", "b.json", "c.json", "d.json");
        using var engine = new GameEngine();
        // Progress is stored before the scene is built, so it is there when the game picks its
        // first level.
        StoredSettings.SetInt(StateGameController.AchievedLevelKey, 0);

        GameSceneObjects scene = GameScene.Build(LevelCatalogue.Load(folder));
        Assert.True(engine.Run.RunUntil(() => scene.GameController.CurrentState == GameState.Playing, 200));

        Assert.Equal("Third", scene.GameController.CurrentSession!.LevelAsset.Name);
        Assert.Equal(2, scene.GameController.LevelStorage!.GetLevelIndex(scene.GameController.CurrentSession.LevelAsset));
        Assert.Equal("Level 3", scene.LevelLabel.Text);
    }

    [Fact]
    public void DuplicateEntry_IsReported_AndItsSlotIsSkipped()
    {
        File.WriteAllText(Path.Combine(folder, "a.json"), Good);
        WriteCatalogue("a.json", "a.json");

        var errors = new List<string>();
        List<string?> slots = LevelCatalogue.ListSlots(folder, errors);

        // A refused entry leaves null in its place instead of shortening the list, which is what
        // keeps later indexes in step with the catalogue file.
        Assert.Equal([Path.Combine(folder, "a.json"), null], slots);
        Assert.Equal([$"{Path.Combine(folder, LevelCatalogue.FileName)}: $.levels[1]: \"a.json\" is listed already at $.levels[0]; this slot is left out"], errors);
    }

    [Fact]
    public void LinkLeadingOutOfTheFolder_IsRefused_AndALinkInsideIsRead()
    {
        // The target lies beside the test folder, not in it, so Dispose does not remove it and the
        // finally block has to.
        string outside = Path.Combine(Path.GetTempPath(), $"korvane-outside-{Guid.NewGuid():N}.json");
        File.WriteAllText(outside, Good);
        File.WriteAllText(Path.Combine(folder, "real.json"), Good);
        File.CreateSymbolicLink(Path.Combine(folder, "out.json"), outside);
        // The target is relative, so it resolves against the link's own folder and stays inside;
        // the slot then holds the link's path, not that of real.json.
        File.CreateSymbolicLink(Path.Combine(folder, "in.json"), "real.json");
        WriteCatalogue("out.json", "in.json");
        try
        {
            var errors = new List<string>();
            List<string?> slots = LevelCatalogue.ListSlots(folder, errors);

            Assert.Equal([null, Path.Combine(folder, "in.json")], slots);
            Assert.Equal([$"{Path.Combine(folder, LevelCatalogue.FileName)}: $.levels[0]: \"out.json\" is a link to a file outside the levels folder"], errors);
        }
        finally
        {
            File.Delete(outside);
        }
    }

    /// <summary>
    /// Both entries are JSON escapes that only turn bad once decoded: the first becomes a name
    /// ending in a line break, which a .NET pattern closed with $ would still match, and the second
    /// a lone surrogate.
    /// </summary>
    [Theory]
    [InlineData("a.json\\n", "$.levels[0]: expected a file name like")]
    [InlineData("\\ud800.json", "$.levels[0]: expected a file name like")]
    public void EntryThatIsNotAPlainName_IsRefused(string entry, string expected)
    {
        WriteCatalogue(entry);
        var errors = new List<string>();

        Assert.Equal([null], LevelCatalogue.ListSlots(folder, errors));
        Assert.StartsWith($"{Path.Combine(folder, LevelCatalogue.FileName)}: {expected}", Assert.Single(errors));
    }
}
