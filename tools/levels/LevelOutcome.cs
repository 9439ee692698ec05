/// <summary>How a played level ended, after how many frames, and a hash of its final state.</summary>
public readonly record struct LevelOutcome(LevelResult Result, int Frames, int EnemiesLeft, ulong StateHash);

/// <summary>The end of a played level.</summary>
public enum LevelResult
{
    /// <summary>Neither rule decided the level within the frames allowed.</summary>
    Undecided,

    Won,

    Lost,

    /// <summary>The flight is over with enemies left (they will shoot; only for quick searches).</summary>
    FlightMissed,
}
