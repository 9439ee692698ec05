using Game.Tests.Support;

namespace Game.Tests.Levels;

/// <summary>Every shipped level, played headless: its stored aim wins, an aim into the floor loses.</summary>
public sealed class CatalogueReplayTests
{
    /// <summary>Straight down: the path bounces off the floor into the sky and cuts nothing.</summary>
    private static readonly AimTurn IntoTheFloor = new(0f, -80f);

    public static TheoryData<string> LevelFiles()
    {
        var data = new TheoryData<string>();
        foreach (string path in LevelCatalogue.ListFiles(LevelCatalogue.DefaultFolder, new List<string>()))
        {
            data.Add(Path.GetFileName(path));
        }

        return data;
    }

    private static LevelFile Read(string file) =>
        LevelFileReader.ReadFile(Path.Combine(LevelCatalogue.DefaultFolder, file), out _)!;

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void StoredAim_WinsTheLevel(string file)
    {
        LevelFile level = Read(file);
        using var engine = new GameEngine();

        LevelOutcome outcome = LevelPlayback.Play(engine.Run, level, level.Solution!);

        Assert.True(outcome.Result == LevelResult.Won, $"{file}: {outcome.Result} with {outcome.EnemiesLeft} enemies left after {outcome.Frames} frames");
    }

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void AimIntoTheFloor_LosesTheLevel_ToTheSurvivorsFire(string file)
    {
        LevelFile level = Read(file);
        using var engine = new GameEngine();

        LevelOutcome outcome = LevelPlayback.Play(engine.Run, level, IntoTheFloor);

        Assert.True(outcome.Result == LevelResult.Lost, $"{file}: {outcome.Result} with {outcome.EnemiesLeft} enemies left after {outcome.Frames} frames");
    }

    [Fact]
    public void SameLevelAndAim_PlayTwice_EndInTheSameState()
    {
        LevelFile level = Read("09-double-trouble.json");
        LevelOutcome first;
        using (var engine = new GameEngine())
        {
            first = LevelPlayback.Play(engine.Run, level, level.Solution!);
        }

        using (var engine = new GameEngine())
        {
            LevelOutcome second = LevelPlayback.Play(engine.Run, level, level.Solution!);
            Assert.Equal(first, second);
        }
    }
}
