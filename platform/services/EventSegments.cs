using System.Globalization;

namespace Services;

/// <summary>
/// The sealed segments of the event log: full files renamed <c>events-&lt;n&gt;.jsonl</c> (n counting up) when
/// the current file passed its size limit. A segment is deleted once the collector has acknowledged a
/// position in a later one; until then it is kept whole. Sealed segments are only read at start-up when
/// their events are waiting to be sent.
/// </summary>
internal static class EventSegments
{
    private const string Prefix = "events-";
    private const string Suffix = ".jsonl";

    /// <summary>The file of segment <paramref name="number"/> in <paramref name="folder"/>.</summary>
    public static string PathOf(string folder, long number) =>
        System.IO.Path.Combine(folder, Prefix + number.ToString("D8", CultureInfo.InvariantCulture) + Suffix);

    /// <summary>The numbers of the sealed segments in <paramref name="folder"/>, oldest first.</summary>
    public static List<long> List(string folder)
    {
        var numbers = new List<long>();
        foreach (string file in Directory.EnumerateFiles(folder, Prefix + "*" + Suffix))
        {
            string name = System.IO.Path.GetFileName(file);
            string digits = name[Prefix.Length..^Suffix.Length];
            if (long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out long number) && number > 0)
                numbers.Add(number);
        }
        numbers.Sort();
        return numbers;
    }

    /// <summary>
    /// Adds the readable records of segment <paramref name="number"/> from <paramref name="offset"/> on to
    /// <paramref name="unsent"/>; returns how many lines could not be read (they are skipped).
    /// </summary>
    public static int ReadUnsent(string folder, long number, long offset, List<PendingEvent> unsent)
    {
        // Only the part after the position is read: a segment sent up to its end costs nothing.
        using var stream = new FileStream(PathOf(folder, number), FileMode.Open, FileAccess.Read, FileShare.Read);
        if (offset >= stream.Length)
            return 0;
        stream.Seek(offset, SeekOrigin.Begin);
        byte[] content = new byte[stream.Length - offset];
        stream.ReadExactly(content);
        var lines = new List<(int Start, int End)>();
        int damaged = EventLines.Split(content, lines, out _);
        foreach (var (start, end) in lines)
            unsent.Add(new PendingEvent(content.AsSpan(start, end - start).ToArray(), number, offset + end + 1));
        return damaged;
    }

    /// <summary>Deletes the sealed segments before <paramref name="number"/>: everything in them was acknowledged.</summary>
    public static void DeleteBefore(string folder, long number, Action<string> warn)
    {
        foreach (long sealedNumber in List(folder))
        {
            if (sealedNumber >= number)
                break;
            string path = PathOf(folder, sealedNumber);
            try
            {
                File.Delete(path);
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                warn($"Could not remove the sent event segment {path}: {error.Message}. It is tried again later.");
                return;
            }
        }
    }
}
