using Engine;

/// <summary>
/// The replays of won attempts in the game, one per attempt of the play history, named after the moment
/// the attempt ended so the History screen finds the replay of a row.
/// </summary>
public static class AttemptReplays
{
    public static string PathFor(PlayAttempt attempt) =>
        Path.Combine(DataFolder.Path, LevelReplayFile.FolderName, $"attempt-{attempt.When.UtcTicks}.replay.json");

    /// <summary>Keeps the replay of a won attempt at the level file <paramref name="level"/> was read from; a warning when it cannot.</summary>
    public static void Save(PlayAttempt attempt, LevelFile level, AimTurn aim)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(level.Source);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning($"{level.Source}: no replay kept of this win ({LevelJson.Excerpt(e.Message, 120)})");
            return;
        }

        var replay = new LevelReplay(Path.GetFullPath(level.Source), LevelReplayFile.HashOf(bytes), aim, LevelReplayFile.GameVersion);
        if (!LevelReplayFile.Write(PathFor(attempt), replay, out string? error))
        {
            Log.Warning(error!);
        }
    }
}
