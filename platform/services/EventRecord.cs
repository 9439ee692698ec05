/*
 * Builds the JSON bytes for one event and checks such bytes when an event file is read back.
 * EventLog.Append calls Serialize on the recording thread, before the record is queued, and
 * EventLogFile adds the newline later. EventLines.Split passes each non-blank line to IsValid to
 * tell records from damage. The methods share no state, so concurrent calls need no lock here.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Services;

/// <summary>Turns one event into one JSON object on one line, the unit of the event file and of a batch.</summary>
internal static class EventRecord
{
    /// <summary>Serialises an event (no trailing newline).</summary>
    public static byte[] Serialize(
        string id, DateTimeOffset time, string sessionId, string service, string name,
        float? value, IReadOnlyDictionary<string, object>? parameters)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        // The writer's default output is not indented and escapes line breaks inside strings, so a
        // record stays on one line; indenting it would break the split at newlines. Disposing the
        // writer flushes it into the buffer, so the buffer is read only after this block.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("id", id);
            // Converted to UTC first and cut to milliseconds: 14:00:00.1239 at +02:00 becomes
            // 12:00:00.123Z.
            json.WriteString("time", time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WriteString("session", sessionId);
            json.WriteString("service", service);
            json.WriteString("name", name);
            if (value is float sum)
            {
                json.WritePropertyName("value");
                WriteValue(json, sum);
            }
            // Written even without parameters, as an empty object, whereas a null value leaves its
            // property out.
            json.WriteStartObject("parameters");
            if (parameters is not null)
            {
                foreach (var (key, parameter) in parameters)
                {
                    json.WritePropertyName(key);
                    WriteValue(json, parameter);
                }
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>True when <paramref name="line"/> is a complete record this log could have written.</summary>
    public static bool IsValid(ReadOnlySpan<byte> line)
    {
        try
        {
            var reader = new Utf8JsonReader(line);
            using var document = JsonDocument.ParseValue(ref reader);
            // The kind is tested first because TryGetProperty throws on anything but an object.
            return document.RootElement.ValueKind == JsonValueKind.Object &&
                   document.RootElement.TryGetProperty("id", out var id) &&
                   id.ValueKind == JsonValueKind.String;
        }
        catch (JsonException)
        {
            // A record cut off midway, such as {"id":"a", ends up here and counts as damaged.
            return false;
        }
    }

    private static void WriteValue(Utf8JsonWriter json, object? value)
    {
        switch (value)
        {
            case null: json.WriteNullValue(); break;
            case string text: json.WriteStringValue(text); break;
            case bool flag: json.WriteBooleanValue(flag); break;
            case int number: json.WriteNumberValue(number); break;
            case long number: json.WriteNumberValue(number); break;
            case short number: json.WriteNumberValue(number); break;
            case byte number: json.WriteNumberValue(number); break;
            case sbyte number: json.WriteNumberValue(number); break;
            case ushort number: json.WriteNumberValue(number); break;
            case uint number: json.WriteNumberValue(number); break;
            case ulong number: json.WriteNumberValue(number); break;
            case decimal number: json.WriteNumberValue(number); break;
            // JSON has no NaN or infinity; keep the value readable rather than failing the whole event.
            case float number when float.IsFinite(number): json.WriteNumberValue(number); break;
            case double number when double.IsFinite(number): json.WriteNumberValue(number); break;
            // NaN and infinities fail the guards above and land here as strings such as "NaN"; the
            // invariant culture keeps text independent of the machine's locale.
            case IFormattable formattable: json.WriteStringValue(formattable.ToString(null, CultureInfo.InvariantCulture)); break;
            default: json.WriteStringValue(value.ToString()); break;
        }
    }
}
