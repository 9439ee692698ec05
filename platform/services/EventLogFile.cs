using System.Globalization;
using System.Text;

namespace Services;

/// <summary>
/// The append-only event file and, next to it, the position up to which the collector has acknowledged
/// events. Every record is one line written with a single write, so the only damage a crash can do is
/// a cut-off last line; opening repairs that, and moves any other damaged file aside.
/// </summary>
internal sealed class EventLogFile : IDisposable
{
    private readonly Action<string> warn;
    private FileStream? stream;
    private bool writeFailureReported;

    private EventLogFile(string path, Action<string> warn)
    {
        Path = path;
        SentPath = path + ".sent";
        this.warn = warn;
    }

    public string Path { get; }

    public string SentPath { get; }

    /// <summary>False when the file could not be opened and events of this run live in memory only.</summary>
    public bool IsOpen => stream is not null;

    /// <summary>Current length of the file, which is where the next record starts.</summary>
    public long Length { get; private set; }

    /// <summary>
    /// Opens (creating when needed) the file at <paramref name="path"/>, and returns the records after the
    /// acknowledged position, oldest first.
    /// </summary>
    public static EventLogFile Open(string path, Action<string> warn, List<PendingEvent> unsent)
    {
        var file = new EventLogFile(path, warn);
        file.Load(unsent);
        return file;
    }

    /// <summary>Appends one record as one line. Returns false (with one warning per failure streak) when the
    /// disk refuses it; the file is then cut back so no half line stays behind.</summary>
    public bool Append(byte[] line)
    {
        if (stream is null)
            return false;
        long before = Length;
        var bytes = new byte[line.Length + 1];
        line.CopyTo(bytes, 0);
        bytes[^1] = (byte)'\n';
        try
        {
            stream.Write(bytes);
            stream.Flush();
            Length = before + bytes.Length;
            writeFailureReported = false;
            return true;
        }
        catch (IOException error)
        {
            if (!writeFailureReported)
                warn($"Could not write to the event file {Path}: {error.Message}. Events are kept in memory until it works again.");
            writeFailureReported = true;
            TryCutBack(before);
            return false;
        }
    }

    /// <summary>Stores the acknowledged position; a failure only means some events are sent again.</summary>
    public void StoreSentOffset(long offset)
    {
        try
        {
            AtomicFile.WriteAllBytes(SentPath, Encoding.ASCII.GetBytes(offset.ToString(CultureInfo.InvariantCulture) + "\n"));
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            warn($"Could not store the sent position in {SentPath}: {error.Message}. Some events may be sent twice.");
        }
    }

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }

    private void Load(List<PendingEvent> unsent)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            byte[] content = File.Exists(Path) ? File.ReadAllBytes(Path) : [];
            long sentOffset = ReadSentOffset(content);
            var lines = new List<(int Start, int End)>();
            int damaged = SplitLines(content, lines, out bool lastLineUnterminated);

            if (damaged > 0)
            {
                string aside = AtomicFile.MoveAside(Path);
                var rebuilt = new MemoryStream(content.Length);
                long newSentOffset = 0;
                foreach (var (start, end) in lines)
                {
                    rebuilt.Write(content, start, end - start);
                    rebuilt.WriteByte((byte)'\n');
                    if (end < sentOffset)
                        newSentOffset = rebuilt.Length;
                }
                content = rebuilt.ToArray();
                AtomicFile.WriteAllBytes(Path, content);
                sentOffset = newSentOffset;
                StoreSentOffset(sentOffset);
                lines.Clear();
                SplitLines(content, lines, out lastLineUnterminated);
                warn($"The event file {Path} was damaged ({damaged} unreadable line(s)); moved it to {aside} " +
                     $"and started a new one with the {lines.Count} readable event(s).");
            }

            stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
            if (lastLineUnterminated)
            {
                // The last record was complete but its newline was lost; finish it so the next record
                // starts on a line of its own.
                stream.WriteByte((byte)'\n');
                stream.Flush();
            }
            Length = stream.Length;

            foreach (var (start, end) in lines)
            {
                if (start >= sentOffset)
                    unsent.Add(new PendingEvent(content.AsSpan(start, end - start).ToArray(), end + 1));
            }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            stream?.Dispose();
            stream = null;
            warn($"Could not open the event file {Path}: {error.Message}. Events of this run are kept in memory only.");
        }
    }

    /// <summary>Collects the readable records; returns how many lines are unreadable.</summary>
    private static int SplitLines(byte[] content, List<(int Start, int End)> lines, out bool lastLineUnterminated)
    {
        int damaged = 0;
        int start = 0;
        lastLineUnterminated = false;
        while (start < content.Length)
        {
            int newline = Array.IndexOf(content, (byte)'\n', start);
            int end = newline < 0 ? content.Length : newline;
            var line = content.AsSpan(start, end - start);
            if (line.Trim((byte)'\r').Length == 0)
            {
                // Blank lines carry nothing; keep them out of the outbox but do not call them damage.
            }
            else if (EventRecord.IsValid(line))
            {
                lines.Add((start, end));
                lastLineUnterminated = newline < 0;
            }
            else
            {
                damaged++;
            }
            start = end + 1;
        }
        return damaged;
    }

    private long ReadSentOffset(byte[] content)
    {
        if (!File.Exists(SentPath))
            return 0;
        string text;
        try
        {
            text = File.ReadAllText(SentPath).Trim();
        }
        catch (IOException error)
        {
            warn($"Could not read the sent position in {SentPath}: {error.Message}. Events will be sent again from the start; the collector de-duplicates them by id.");
            return 0;
        }
        bool valid = long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long offset) &&
                     offset <= content.Length &&
                     (offset == 0 || content[offset - 1] == (byte)'\n');
        if (!valid)
        {
            warn($"The sent position in {SentPath} does not fit the event file; events will be sent again from the start (the collector de-duplicates them by id).");
            return 0;
        }
        return offset;
    }

    private void TryCutBack(long length)
    {
        try
        {
            stream!.SetLength(length);
            stream.Seek(0, SeekOrigin.End);
        }
        catch (IOException)
        {
            // The disk refuses even this; the next open finds the cut-off line and repairs the file.
        }
    }
}
