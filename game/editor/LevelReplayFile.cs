using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

/// <summary>
/// Replay files: small JSON files in the data folder's replays/, written atomically; reading one gives the
/// level it names, or one error line saying what is wrong, including that the level changed since the
/// replay was saved.
/// </summary>
public static class LevelReplayFile
{
    public const string FolderName = "replays";

    /// <summary>The game's version as replays record it.</summary>
    public static string GameVersion { get; } =
        typeof(LevelFile).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(LevelFile).Assembly.GetName().Version?.ToString() ?? "unknown";

    /// <summary>The hash a replay keeps of a level file's content: SHA-256 of its bytes, in hex.</summary>
    public static string HashOf(ReadOnlySpan<byte> content) => "sha256:" + Convert.ToHexStringLower(SHA256.HashData(content));

    /// <summary>The hash of the level as the writer writes it (the bytes a save of it holds).</summary>
    public static string HashOf(LevelFile level) => HashOf(Encoding.UTF8.GetBytes(LevelFileWriter.Write(level)));

    /// <summary>Where a replay of <paramref name="levelName"/> won now is saved.</summary>
    public static string NewPath(string folder, string levelName) =>
        Path.Combine(folder, FolderName, Path.GetFileNameWithoutExtension(PlayerLevels.PathFor(levelName)) + "-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".replay.json");

    public static bool Write(string path, LevelReplay replay, out string? error)
    {
        string text = "{\n"
            + $"  \"level\": {JsonSerializer.Serialize(replay.Level)},\n"
            + $"  \"levelHash\": {JsonSerializer.Serialize(replay.LevelHash)},\n"
            + $"  \"aim\": {{\"yaw\": {LevelFileWriter.Number(replay.Aim.Yaw)}, \"pitch\": {LevelFileWriter.Number(replay.Aim.Pitch)}}},\n"
            + $"  \"gameVersion\": {JsonSerializer.Serialize(replay.GameVersion)}\n"
            + "}\n";
        return LevelFileSaver.WriteAtomically(path, Encoding.UTF8.GetBytes(text), out error);
    }

    /// <summary>The replay at <paramref name="path"/>, or null with one error line naming it.</summary>
    public static LevelReplay? Read(string path, out string? error)
    {
        string? text = LevelJson.ReadText(path, out error);
        if (text == null)
        {
            return null;
        }

        try
        {
            using JsonDocument document = JsonDocument.Parse(text);
            JsonElement root = document.RootElement;
            string? level = Text(root, "level");
            string? hash = Text(root, "levelHash");
            string? version = Text(root, "gameVersion");
            bool aimOk = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("aim", out JsonElement aim) && aim.ValueKind == JsonValueKind.Object
                && aim.TryGetProperty("yaw", out JsonElement yaw) && yaw.TryGetSingle(out float y) && float.IsFinite(y) && MathF.Abs(y) <= LevelLimits.MaxYaw
                && aim.TryGetProperty("pitch", out JsonElement pitch) && pitch.TryGetSingle(out float p) && float.IsFinite(p) && MathF.Abs(p) <= LevelLimits.MaxPitch;
            if (level == null || hash == null || version == null || !aimOk)
            {
                error = $"{path}: $: expected \"level\", \"levelHash\", \"gameVersion\" (strings) and \"aim\" {{\"yaw\", \"pitch\"}} (numbers in range)";
                return null;
            }

            JsonElement turn = root.GetProperty("aim");
            return new LevelReplay(level, hash, new AimTurn(turn.GetProperty("yaw").GetSingle(), turn.GetProperty("pitch").GetSingle()), version);
        }
        catch (JsonException e)
        {
            error = $"{path}: $: not valid JSON at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}";
            return null;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            error = $"{path}: $: not a replay file ({LevelJson.Excerpt(e.Message)})";
            return null;
        }
    }

    /// <summary>
    /// The replay at <paramref name="path"/> and the level it won, read from the bytes whose hash it checked;
    /// null with one line when the replay or the level is unreadable, or when the level changed since.
    /// A relative level path is taken from the replay's own folder.
    /// </summary>
    public static LevelFile? Open(string path, out LevelReplay? replay, out string? error)
    {
        replay = Read(path, out error);
        if (replay == null)
        {
            return null;
        }

        string levelPath = Path.IsPathRooted(replay.Level) ? replay.Level : Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path)) ?? "", replay.Level);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(levelPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error = $"{path}: $.level: the level {LevelJson.Excerpt(levelPath, 160)} cannot be read ({LevelJson.Excerpt(e.Message, 120)})";
            return null;
        }

        string hash = HashOf(bytes);
        if (hash != replay.LevelHash)
        {
            error = $"{path}: $.levelHash: the level {LevelJson.Excerpt(levelPath, 160)} has changed since this replay was saved; not playing it";
            return null;
        }

        string? text = LevelJson.Decode(levelPath, bytes, out error);
        return text == null ? null : LevelFileReader.Parse(levelPath, text, out error);
    }

    private static string? Text(JsonElement root, string property) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(property, out JsonElement value) && LevelJson.StringOf(value) is { Length: > 0 } text ? text : null;
}
