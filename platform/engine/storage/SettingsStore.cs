
using System.Text.Json;

namespace Engine;

/// <summary>
/// Typed key-value settings backed by one JSON file. Changes are written atomically (temporary file,
/// flush to disk, rename over the old file) when <see cref="Flush"/> runs, which the frame loop does at the
/// end of every frame with changes. A file that cannot be read is moved aside with one warning.
/// </summary>
internal sealed class SettingsStore
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private bool dirty;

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

    /// <summary>Writes the file if anything changed since the last write.</summary>
    public void Flush()
    {
        if (!dirty || FilePath is null) return;
        try
        {
            WriteAtomically(FilePath, Serialize());
            dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep the change in memory and retry at the next frame's flush.
            Log.Warning($"{FilePath}: could not write stored settings: {e.Message}");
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
                case float f: w.WriteNumber(k, f); break;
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
        if (!File.Exists(path)) return;
        try
        {
            var bytes = File.ReadAllBytes(path);
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            ReadSection(root, "ints", JsonValueKind.Number, e => e.TryGetInt32(out var i) ? i : throw new FormatException($"'{e}' is not a whole number"));
            ReadSection(root, "floats", JsonValueKind.Number, e => e.GetSingle());
            ReadSection(root, "strings", JsonValueKind.String, e => e.GetString()!);
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            values.Clear();
            MoveAside(path, e.Message);
        }
    }

    private void ReadSection(JsonElement root, string name, JsonValueKind kind, Func<JsonElement, object> read)
    {
        if (!root.TryGetProperty(name, out var section)) return;
        if (section.ValueKind != JsonValueKind.Object) throw new FormatException($"\"{name}\" is not an object");
        foreach (var p in section.EnumerateObject())
        {
            if (p.Value.ValueKind != kind) throw new FormatException($"\"{name}.{p.Name}\" has the wrong type");
            values[p.Name] = read(p.Value);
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
