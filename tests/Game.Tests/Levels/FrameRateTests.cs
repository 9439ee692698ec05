using Game.Tests.Support;

namespace Game.Tests.Levels;

/// <summary>
/// What a level's stored aim cuts must not depend on the machine: every catalogue level is won at steady
/// frame rates from a starved 5 to a fast 144 frames per second, and with frame lengths that wander.
/// </summary>
public sealed class FrameRateTests
{
    private static readonly int[] FrameRates = [5, 10, 20, 30, 60, 144];

    public static TheoryData<string, int> LevelsAtFrameRates()
    {
        var data = new TheoryData<string, int>();
        foreach (string file in CatalogueReplayTests.LevelFiles())
        {
            foreach (int fps in FrameRates)
            {
                data.Add(file, fps);
            }
        }

        return data;
    }

    public static TheoryData<string, int> LevelsWithJitterSeeds()
    {
        var data = new TheoryData<string, int>();
        int seed = 11;
        foreach (string file in CatalogueReplayTests.LevelFiles())
        {
            data.Add(file, seed++);
            data.Add(file, seed++);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAtFrameRates))]
    public void StoredAim_WinsTheLevel_AtASteadyFrameRate(string file, int fps)
    {
        LevelOutcome outcome = Play(file, () => 1f / fps);

        Assert.True(outcome.Result == LevelResult.Won, $"{file} at {fps} fps: {outcome.Result} with {outcome.EnemiesLeft} enemies left after {outcome.Frames} frames");
    }

    [Theory]
    [MemberData(nameof(LevelsWithJitterSeeds))]
    public void StoredAim_WinsTheLevel_WithJitteredFrameLengths(string file, int seed)
    {
        // A mean between 144 and 5 frames per second; each frame from half to twice the mean.
        var random = new Random(seed);
        float mean = 1f / 144f + (float)random.NextDouble() * (1f / 5f - 1f / 144f);
        LevelOutcome outcome = Play(file, () => mean * (0.5f + 1.5f * (float)random.NextDouble()));

        Assert.True(outcome.Result == LevelResult.Won, $"{file}, seed {seed} (mean {1000f * mean:0.#} ms): {outcome.Result} with {outcome.EnemiesLeft} enemies left after {outcome.Frames} frames");
    }

    private static LevelOutcome Play(string file, Func<float> frameDelta)
    {
        LevelFile level = LevelFileReader.ReadFile(Path.Combine(LevelCatalogue.DefaultFolder, file), out _)!;
        using var engine = new GameEngine();
        return LevelPlayback.Play(engine.Run, level, level.Solution!, nextFrameDelta: frameDelta);
    }
}
