using Game.Tests.Support;

namespace Game.Tests.Levels;

/// <summary>Every shipped level, played headless: its stored aim wins, and no aim at all leaves it undecided.</summary>
public sealed class CatalogueReplayTests
{
    /// <summary>Long enough for the flight, the shoot-out and the real-time limit on an undecided level.</summary>
    private const int FramesToDecide = LevelPlayback.DefaultMaxFrames + 1500;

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
    public void StartAim_ReleasedWithoutADrag_DoesNotWin(string file)
    {
        LevelFile level = Read(file);
        using var engine = new GameEngine();

        LevelOutcome outcome = LevelPlayback.Play(engine.Run, level, AimSolver.StartAim);

        Assert.True(outcome.Result != LevelResult.Won, $"{file}: won by a tap");
    }

    /// <summary>
    /// Drags that once tilted the aim over a wall or into the floor (the hero fell for ever), drags far out
    /// of the window, and stored angles far out of range: every one of them ends the level.
    /// </summary>
    public static TheoryData<string, float, float> TiltedAims()
    {
        (float Yaw, float Pitch)[] aims = [(0f, -80f), (25f, 45f), (-60f, 170f), (1e38f, -1e38f)];
        var data = new TheoryData<string, float, float>();
        int i = 0;
        foreach (string file in LevelFiles())
        {
            // Two aims per level, rotating through the table, keeps the whole catalogue covered.
            for (int k = 0; k < 2; k++) data.Add(file, aims[(i + k) % aims.Length].Yaw, aims[(i + k) % aims.Length].Pitch);
            i++;
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(TiltedAims))]
    public void AnyDrag_EndsTheLevel(string file, float yaw, float pitch)
    {
        LevelFile level = Read(file);
        using var engine = new GameEngine();

        LevelOutcome outcome = LevelPlayback.Play(engine.Run, level, new AimTurn(yaw, pitch), FramesToDecide);

        Assert.True(outcome.Result != LevelResult.Undecided, $"{file}: undecided with {outcome.EnemiesLeft} enemies left after {outcome.Frames} frames");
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
