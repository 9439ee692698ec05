using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

/// <summary>
/// The play history: every attempt at a level, in this and earlier runs, one JSON object per line in
/// history.jsonl in the data folder, only ever appended to. A damaged line (a kill during a write, an
/// edit by hand) is skipped with one warning; the lines after it still count.
/// </summary>
public static class PlayHistory
{
    public const string FileName = "history.jsonl";

    /// <summary>Longest level name kept; a longer one is cut (the line stays one short record).</summary>
    private const int MaxNameLength = 80;

    public static string DefaultPath => Path.Combine(DataFolder.Path, FileName);

    /// <summary>Every readable attempt in <paramref name="path"/>, oldest first; none when the file is missing or unreadable.</summary>
    public static List<PlayAttempt> Load(string path)
    {
        var attempts = new List<PlayAttempt>();
        string[] lines;
        try
        {
            if (!File.Exists(path)) return attempts;
            lines = File.ReadAllLines(path, new UTF8Encoding(false, true));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            Log.Warning($"{path}: play history unreadable ({e.Message}); shown empty");
            return attempts;
        }

        int damaged = 0, firstDamaged = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            if (TryParse(lines[i], out PlayAttempt? attempt)) attempts.Add(attempt!);
            else if (damaged++ == 0) firstDamaged = i + 1;
        }
        if (damaged > 0) Log.Warning($"{path}: line {firstDamaged}: damaged play-history entry skipped{(damaged > 1 ? $" ({damaged} such lines)" : "")}");
        return attempts;
    }

    /// <summary>Adds <paramref name="attempt"/> as one line at the end of the file; a failed write is one warning, nothing else is lost.</summary>
    public static void Append(string path, PlayAttempt attempt)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // A line ends before the next begins: a write cut short leaves one damaged line, never two joined.
            string prefix = File.Exists(path) && new FileInfo(path).Length > 0 && !EndsWithNewLine(path) ? "\n" : "";
            File.AppendAllText(path, prefix + Format(attempt) + "\n", new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path}: play history not written ({e.Message})");
        }
    }

    public static string Format(PlayAttempt a)
    {
        string name = a.LevelName.Length > MaxNameLength ? a.LevelName[..MaxNameLength] : a.LevelName;
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("level", a.LevelNumber);
            json.WriteString("name", name);
            json.WriteBoolean("won", a.Won);
            json.WriteNumber("seconds", Math.Round(a.Seconds, 2));
            json.WriteString("when", a.When.ToString("o", CultureInfo.InvariantCulture));
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public static bool TryParse(string line, out PlayAttempt? attempt)
    {
        attempt = null;
        try
        {
            using var doc = JsonDocument.Parse(line);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            if (!root.TryGetProperty("level", out JsonElement level) || !level.TryGetInt32(out int number) || number < 0) return false;
            if (!root.TryGetProperty("name", out JsonElement name) || name.ValueKind != JsonValueKind.String) return false;
            if (!root.TryGetProperty("won", out JsonElement won) || won.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
            if (!root.TryGetProperty("seconds", out JsonElement seconds) || !seconds.TryGetDouble(out double s) || !double.IsFinite(s) || s < 0) return false;
            if (!root.TryGetProperty("when", out JsonElement when) || when.ValueKind != JsonValueKind.String
                || !DateTimeOffset.TryParse(when.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out DateTimeOffset at)) return false;
            string text = name.GetString()!;
            attempt = new PlayAttempt(number, text.Length > MaxNameLength ? text[..MaxNameLength] : text, won.GetBoolean(), (float)s, at);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool EndsWithNewLine(string path)
    {
        using var stream = File.OpenRead(path);
        stream.Seek(-1, SeekOrigin.End);
        return stream.ReadByte() == '\n';
    }
}
