namespace Bench;

/// <summary>Levels written for the benchmarks, beside the shipped catalogue.</summary>
public static class BenchLevels
{
    /// <summary>
    /// Three gunmen shoulder to shoulder across the hero's straight path, so its stored aim cuts all three
    /// in the same physics step: the heaviest moment a flight can have.
    /// </summary>
    public static LevelFile ThreeAtOnce()
    {
        const string json = """
            {"name": "Three at once", "camera": {"position": [0, 21, -14.5], "lookAt": [0, 0, 0.8]},
             "aim": {"position": [0, 1, -6.5], "maxLength": 12}, "solution": {"yaw": 0, "pitch": 0},
             "objects": [
               {"template": "hero", "position": [0, 0, -6.5]},
               {"template": "floor", "position": [0, -0.25, 0], "size": [9, 0.5, 18]},
               {"template": "enemy", "position": [-0.45, 0, 0], "rotation": [0, 180, 0]},
               {"template": "enemy", "position": [0, 0, 0], "rotation": [0, 180, 0]},
               {"template": "enemy", "position": [0.45, 0, 0], "rotation": [0, 180, 0]}
             ]}
            """;
        return LevelFileReader.Parse("three-at-once.json", json, out string? error) ?? throw new InvalidOperationException(error);
    }
}
