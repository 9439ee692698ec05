using Engine;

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
        File.WriteAllText(Path.Combine(folder, LevelCatalogue.FileName),
            "{\"levels\": [\"01-good.json\", \"02-bad.json\", \"../secret.json\", \"03-missing.json\", 4]}");

        List<LevelFile> levels = LevelCatalogue.ReadAll(folder, out List<string> errors);

        Assert.Equal(["Straight Shot"], levels.ConvertAll(l => l.Name));
        string catalogue = Path.Combine(folder, LevelCatalogue.FileName);
        Assert.Equal(4, errors.Count);
        Assert.Equal($"{catalogue}: $.levels[2]: expected a file name like \"03-first-bounce.json\" (letters, digits, '-', '_', '.')", errors[0]);
        Assert.Equal($"{catalogue}: $.levels[4]: expected a file name like \"03-first-bounce.json\" (letters, digits, '-', '_', '.')", errors[1]);
        Assert.Equal($"{Path.Combine(folder, "02-bad.json")}: $.aim.maxLength: expected a positive number", errors[2]);
        Assert.StartsWith($"{Path.Combine(folder, "03-missing.json")}: $: cannot be read (", errors[3]);
    }

    [Fact]
    public void Load_LogsEachProblem_AndMakesAPlayableCatalogue()
    {
        File.WriteAllText(Path.Combine(folder, LevelCatalogue.FileName), "{\"levels\": [\"01-missing.json\"]}");
        var logs = new MemoryLogSink();
        Log.AddSink(logs);
        try
        {
            Korvane.LevelStorage storage = LevelCatalogue.Load(folder);

            Assert.Empty(storage.levelAssets);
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
        Assert.True(levels.Count >= 15);
        Assert.All(levels, level => Assert.NotNull(level.Solution));
    }
}
