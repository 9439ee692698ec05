/*
 * Turns the raw bytes of a settings document into a frozen key-to-value map, and such a map back
 * into bytes. RemoteSettingsService runs both fetched content and its cache file through TryParse,
 * uses SameValues to decide whether the fetched map replaces the current one, and stores the
 * result of Serialize as the cache. No state is kept between calls, and a finished map is never
 * modified, so it can be shared between threads without a lock.
 */
using System.Collections.Frozen;
using System.Text.Json;

namespace Services;

/// <summary>
/// A flat JSON object of keys to numbers or strings, parsed into an immutable map that readers on the main
/// thread can use while a fetch replaces it.
/// </summary>
internal static class RemoteSettingsDocument
{
    public static readonly FrozenDictionary<string, RemoteValue> Empty = FrozenDictionary<string, RemoteValue>.Empty;

    /// <summary>Parses <paramref name="content"/>; on failure <paramref name="problem"/> says what is wrong.</summary>
    public static bool TryParse(ReadOnlySpan<byte> content, out FrozenDictionary<string, RemoteValue> values, out string? problem)
    {
        // Set first so that each failing return hands back an empty map, never a half-filled one.
        values = Empty;
        JsonDocument document;
        try
        {
            var reader = new Utf8JsonReader(content, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
            document = JsonDocument.ParseValue(ref reader);
        }
        catch (JsonException error)
        {
            problem = "not valid JSON (" + error.Message + ")";
            return false;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "the document must be one JSON object of keys to numbers or strings";
                return false;
            }
            // Keys are case-sensitive, and a repeated key keeps its last value: {"a":1,"a":2}
            // gives a = 2.
            var map = new Dictionary<string, RemoteValue>(StringComparer.Ordinal);
            foreach (var property in document.RootElement.EnumerateObject())
            {
                var kind = property.Value.ValueKind;
                // A number such as 1e400 can parse to infinity, so the finite check is needed too;
                // Serialize relies on it, because the JSON writer throws on non-finite numbers.
                if (kind == JsonValueKind.String)
                {
                    map[property.Name] = RemoteValue.FromText(property.Value.GetString()!);
                }
                else if (kind == JsonValueKind.Number && property.Value.TryGetDouble(out double number) && double.IsFinite(number))
                {
                    map[property.Name] = RemoteValue.FromNumber(number);
                }
                else
                {
                    // One bad entry rejects the whole document, including the good keys read
                    // before it.
                    problem = kind == JsonValueKind.Number
                        ? $"key \"{property.Name}\" holds a number out of range"
                        : $"key \"{property.Name}\" holds {Describe(kind)}; only numbers and strings are allowed";
                    return false;
                }
            }
            values = map.ToFrozenDictionary(StringComparer.Ordinal);
            problem = null;
            return true;
        }
    }

    /// <summary>Writes the map back as a document, for the cache.</summary>
    public static byte[] Serialize(FrozenDictionary<string, RemoteValue> values)
    {
        using var buffer = new MemoryStream();
        // The writer must be disposed before the buffer is read, as that flushes its last output.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            // A frozen map has no promised order; sorting gives equal maps the same bytes.
            foreach (var key in values.Keys.Order(StringComparer.Ordinal))
            {
                var value = values[key];
                if (value.IsNumber)
                    json.WriteNumber(key, value.Number);
                else
                    json.WriteString(key, value.Text);
            }
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>True when both maps hold the same keys with the same values.</summary>
    public static bool SameValues(FrozenDictionary<string, RemoteValue> a, FrozenDictionary<string, RemoteValue> b)
    {
        // With equal counts, finding each key of one map in the other proves the key sets match.
        // The number 0 and the text "0" differ, since Text is null only for numbers.
        if (a.Count != b.Count)
            return false;
        foreach (var (key, value) in a)
        {
            if (!b.TryGetValue(key, out var other) || value != other)
                return false;
        }
        return true;
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => kind.ToString(),
    };
}
