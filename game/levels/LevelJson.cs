using System.Buffers;
using System.Text;
using System.Text.Json;

/// <summary>
/// Reading the text of level and catalogue files strictly, and quoting what they hold in error lines:
/// a file must be UTF-8 (a byte-order mark is allowed), bad bytes are reported rather than replaced, and
/// anything echoed from a file is cut to a short excerpt on one line.
/// </summary>
public static class LevelJson
{
    /// <summary>Largest level or catalogue file read; the shipped ones are a few kilobytes.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>Characters of a file's own text quoted in an error line.</summary>
    public const int ExcerptLength = 40;

    /// <summary>The text of the file at <paramref name="path"/>, or null with one error line naming it.</summary>
    public static string? ReadText(string path, out string? error)
    {
        byte[] bytes;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxFileBytes)
            {
                error = $"{path}: $: file is too large ({stream.Length} bytes; at most {MaxFileBytes})";
                return null;
            }

            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"{path}: $: cannot be read ({Excerpt(e.Message, 160)})";
            return null;
        }

        return Decode(path, bytes, out error);
    }

    /// <summary>UTF-8 <paramref name="bytes"/> as text, a leading byte-order mark dropped; null with one error line when they are not UTF-8.</summary>
    public static string? Decode(string source, ReadOnlySpan<byte> bytes, out string? error)
    {
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (bytes.StartsWith(bom))
        {
            bytes = bytes[bom.Length..];
        }

        int bad = FirstBadByte(bytes);
        if (bad >= 0)
        {
            error = $"{source}: $: not valid UTF-8 at byte {bad + 1}";
            return null;
        }

        error = null;
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>
    /// <paramref name="text"/> as it may appear in an error line: at most <paramref name="length"/> characters
    /// (then "…"), control characters, line breaks and unpaired surrogates written as escapes.
    /// </summary>
    public static string Excerpt(string text, int length = ExcerptLength)
    {
        var excerpt = new StringBuilder(Math.Min(text.Length, length) + 8);
        for (int i = 0; i < text.Length; i++)
        {
            if (excerpt.Length >= length)
            {
                excerpt.Append('…');
                break;
            }

            char c = text[i];
            bool paired = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            if (paired)
            {
                excerpt.Append(c).Append(text[++i]);
            }
            else if (char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029' or '\u0085')
            {
                excerpt.Append(c switch { '\n' => "\\n", '\r' => "\\r", '\t' => "\\t", _ => $"\\u{(int)c:X4}" });
            }
            else
            {
                excerpt.Append(c);
            }
        }

        return excerpt.ToString();
    }

    /// <summary>A property's name, or null when it holds an escape that is not text (a lone surrogate).</summary>
    public static string? NameOf(JsonProperty property)
    {
        try
        {
            return property.Name;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>A string value, or null when it is not a string or holds an escape that is not text (a lone surrogate).</summary>
    public static string? StringOf(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.String)
        {
            return null;
        }

        try
        {
            return value.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>True for a string value that holds a lone surrogate escape.</summary>
    public static bool IsBrokenText(JsonElement value) => value.ValueKind == JsonValueKind.String && StringOf(value) == null;

    // The offset of the first byte that does not begin a well-formed UTF-8 sequence, or -1.
    private static int FirstBadByte(ReadOnlySpan<byte> bytes)
    {
        for (int at = 0; at < bytes.Length;)
        {
            if (Rune.DecodeFromUtf8(bytes[at..], out _, out int consumed) != OperationStatus.Done)
            {
                return at;
            }

            at += consumed;
        }

        return -1;
    }
}
