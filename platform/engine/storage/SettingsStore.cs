
using System.Text.Json;

namespace Engine;

/// <summary>
/// Typed key-value settings backed by one JSON file. Changes are written atomically (temporary file,
/// flush to disk, rename over the old file) when <see cref="Flush"/> runs, which the frame loop does at the
/// end of every frame with changes. A file that cannot be read is moved aside with one warning; a single
/// value that cannot be taken (a number out of its type's range, text that is not text) is dropped with
/// one warning for the file and reads as its default, and the rest of the file is kept.
/// </summary>
internal sealed class SettingsStore
{
    // After a failed write the next try waits this long, so a lasting failure costs no disk flush per frame.
    private const long RetryMilliseconds = 1000;

    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly HashSet<string> refusedWrites = new(StringComparer.Ordinal);
    private bool dirty;
    private bool writeFailureReported;
    private long nextWriteAttempt;

    public SettingsStore(string? filePath)
    {
        FilePath = filePath;
        if (filePath is not null) Load(filePath);
    }

    /// <summary>Null for a store that lives only in memory.</summary>
    public string? FilePath { get; }

    public bool IsDirty => dirty;

    public int GetInt(string key, int defaultValue) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue) => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void Set(string key, object value)
    {
        // An infinity or NaN has no JSON form: storing it would make every later write of the file fail.
        if (value is float f && !float.IsFinite(f))
        {
            if (refusedWrites.Add(key)) Log.Warning($"stored settings: {key} = {f} refused (not a finite number); the stored value is kept");
            return;
        }
        if (values.TryGetValue(key, out var old) && old.Equals(value)) return;
        values[key] = value;
        dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) dirty = true;
    }

    public void DeleteAll()
    {
        if (values.Count == 0) return;
        values.Clear();
        dirty = true;
    }

    /// <summary>The int under <paramref name="key"/> in the file at <paramref name="path"/>, read only; null on any problem.</summary>
    public static int? PeekInt(string path, string key)
    {
        try
        {
            if (!File.Exists(path)) return null;
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path).AsMemory(), new JsonDocumentOptions { AllowTrailingCommas = false });
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("ints", out JsonElement ints) && ints.ValueKind == JsonValueKind.Object
                && ints.TryGetProperty(key, out JsonElement value) && value.TryGetInt32(out int result) ? result : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    /// <summary>Writes the file if anything changed since the last write.</summary>
    public void Flush()
    {
        if (!dirty || FilePath is null) return;
        if (writeFailureReported && Environment.TickCount64 < nextWriteAttempt) return;
        try
        {
            WriteAtomically(FilePath, Serialize());
            dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep the change in memory and try again later; say so once per run, not once per frame.
            nextWriteAttempt = Environment.TickCount64 + RetryMilliseconds;
            TryDelete(FilePath + ".tmp");
            if (!writeFailureReported) Log.Warning($"{FilePath}: could not write stored settings ({e.Message}); changes are kept for this run and writing is retried (said once)");
            writeFailureReported = true;
        }
    }

    private byte[] Serialize()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            WriteSection(w, "ints", typeof(int));
            WriteSection(w, "floats", typeof(float));
            WriteSection(w, "strings", typeof(string));
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    private void WriteSection(Utf8JsonWriter w, string name, Type type)
    {
        w.WriteStartObject(name);
        var keys = new List<string>();
        foreach (var (k, v) in values) if (v.GetType() == type) keys.Add(k);
        keys.Sort(StringComparer.Ordinal);
        foreach (var k in keys)
        {
            switch (values[k])
            {
                case int i: w.WriteNumber(k, i); break;
                case float f when float.IsFinite(f): w.WriteNumber(k, f); break;
                case string s: w.WriteString(k, s); break;
            }
        }
        w.WriteEndObject();
    }

    private static void WriteAtomically(string path, byte[] content)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(content);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    private void Load(string path)
    {
        if (Directory.Exists(path))
        {
            // Nothing can be read or written there; without a word the player would lose progress silently.
            Log.Warning($"{path}: is a folder, not a stored-settings file; starting with defaults, and changes cannot be kept after this run");
            writeFailureReported = true;
            return;
        }
        if (!File.Exists(path)) return;
        var refused = new List<string>();
        try
        {
            ReadOnlySpan<byte> bytes = File.ReadAllBytes(path);
            // Editors save a byte-order mark; it is not part of the JSON.
            if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
            using var doc = JsonDocument.Parse(bytes.ToArray());
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            ReadSection(root, "ints", JsonValueKind.Number, ReadInt, refused);
            ReadSection(root, "floats", JsonValueKind.Number, ReadFloat, refused);
            ReadSection(root, "strings", JsonValueKind.String, ReadString, refused);
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            values.Clear();
            MoveAside(path, e.Message);
            return;
        }
        if (refused.Count > 0)
        {
            string shown = string.Join(", ", refused.GetRange(0, Math.Min(refused.Count, 5)));
            Log.Warning($"{path}: {refused.Count} stored value(s) refused, their defaults apply: {shown}{(refused.Count > 5 ? ", …" : "")}");
        }
    }

    // Each reader gives the value, or null with the reason when the value is the right kind but cannot be
    // taken; a value of the wrong kind altogether throws, and the file counts as damaged.
    private static object? ReadInt(JsonElement e, out string? reason)
    {
        reason = null;
        if (e.TryGetInt32(out var i)) return i;
        if (e.TryGetDouble(out var d) && (double.IsInfinity(d) || d == Math.Floor(d)))
        {
            reason = "out of range for a whole number";
            return null;
        }
        throw new FormatException($"'{e}' is not a whole number");
    }

    private static object? ReadFloat(JsonElement e, out string? reason)
    {
        float f = e.GetSingle();
        reason = float.IsFinite(f) ? null : "out of range for a number";
        return reason is null ? f : null;
    }

    private static object? ReadString(JsonElement e, out string? reason)
    {
        try
        {
            reason = null;
            return e.GetString()!;
        }
        catch (InvalidOperationException)
        {
            reason = "not valid text";
            return null;
        }
    }

    private delegate object? ValueReader(JsonElement value, out string? reason);

    private void ReadSection(JsonElement root, string name, JsonValueKind kind, ValueReader read, List<string> refused)
    {
        if (!root.TryGetProperty(name, out var section)) return;
        if (section.ValueKind != JsonValueKind.Object) throw new FormatException($"\"{name}\" is not an object");
        foreach (var p in section.EnumerateObject())
        {
            string key;
            try
            {
                key = p.Name;
            }
            catch (InvalidOperationException)
            {
                refused.Add($"{name}: a key that is not valid text");
                continue;
            }
            if (p.Value.ValueKind != kind) throw new FormatException($"\"{name}.{Excerpt(key)}\" has the wrong type");
            object? value = read(p.Value, out string? reason);
            if (value is null) refused.Add($"{name}.{Excerpt(key)} ({reason})");
            else values[key] = value;
        }
    }

    // Keys are echoed in a warning: keep it one short line whatever the file holds.
    private static string Excerpt(string text)
    {
        var chars = new char[Math.Min(text.Length, 40)];
        for (int i = 0; i < chars.Length; i++) chars[i] = char.IsControl(text[i]) ? '?' : text[i];
        return new string(chars) + (text.Length > 40 ? "…" : "");
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Best effort: a stray temporary file is overwritten by the next successful write.
        }
    }

    private static void MoveAside(string path, string reason)
    {
        var aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        try
        {
            File.Move(path, aside, overwrite: true);
            Log.Warning($"{path}: stored settings are unreadable ({reason}); moved aside to {Path.GetFileName(aside)}, starting with defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path}: stored settings are unreadable ({reason}) and could not be moved aside ({e.Message}); starting with defaults");
        }
    }

}
