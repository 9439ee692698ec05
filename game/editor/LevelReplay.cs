/// <summary>
/// A won attempt kept as its proof: which level (its file, and the hash of the file's content when it was
/// won), the aim that won it and the game's version. Played back only on a level whose content still has
/// that hash, so a replay never plays something else than what was won.
/// </summary>
public sealed record LevelReplay(string Level, string LevelHash, AimTurn Aim, string GameVersion);
