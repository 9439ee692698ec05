using System.Globalization;
using System.Text;

namespace Services;

/// <summary>
/// The event log on disk: the current file (<c>events.jsonl</c>), which is sealed into a numbered segment
/// once it passes its size limit (<see cref="EventSegments"/>), and next to it the position up to which the
/// collector has acknowledged events ("segment offset"). Every record is one line written with a single
/// write, so the only damage a crash can do is a cut-off last line; opening repairs that, and moves any
/// other damaged current file aside. Opening reads only the current file and, when events are being sent,
/// the segments still waiting: a long history costs nothing at start-up.
/// </summary>
/// <remarks>Appends come from one writer thread; the sent position from the sender's.</remarks>
internal sealed class EventLogFile : IDisposable
{
    private readonly Action<string> warn;
    private readonly long segmentBytes;
    private readonly string folder;
    private FileStream? stream;
    private bool writeFailureReported;
    private long activeSegment;

    private EventLogFile(string path, long segmentBytes, Action<string> warn)
    {
        Path = path;
        SentPath = path + ".sent";
        folder = System.IO.Path.GetDirectoryName(path)!;
        this.segmentBytes = Math.Max(1, segmentBytes);
        this.warn = warn;
    }

    public string Path { get; }

    public string SentPath { get; }

    /// <summary>False when the file could not be opened and events of this run live in memory only.</summary>
    public bool IsOpen => stream is not null;

    /// <summary>The number the current file will have once sealed.</summary>
    public long ActiveSegment => Interlocked.Read(ref activeSegment);

    /// <summary>Current length of the current file, which is where the next record starts.</summary>
    public long Length { get; private set; }

    /// <summary>
    /// Opens (creating when needed) the log at <paramref name="path"/>. With <paramref name="unsent"/>, adds
    /// the records after the acknowledged position, oldest first; without, reads no sealed segment at all.
    /// </summary>
    public static EventLogFile Open(string path, long segmentBytes, Action<string> warn, List<PendingEvent>? unsent)
    {
        var file = new EventLogFile(path, segmentBytes, warn);
        file.Load(unsent);
        return file;
    }

    /// <summary>
    /// Appends one record as one line and flushes it to the system. Returns false (with one warning per
    /// failure streak) when the disk refuses it; the file is then cut back so no half line stays behind.
    /// </summary>
    public bool Append(byte[] line)
    {
        if (stream is null)
            return false;
        if (Length > 0 && Length + line.Length + 1 > segmentBytes)
            Seal();
        long before = Length;
        var bytes = new byte[line.Length + 1];
        line.CopyTo(bytes, 0);
        bytes[^1] = (byte)'\n';
        try
        {
            stream!.Write(bytes);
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

    /// <summary>
    /// Stores the acknowledged position and removes the segments wholly before it; a failure only means
    /// some events are sent again.
    /// </summary>
    public void StoreSentPosition(long segment, long offset)
    {
        try
        {
            string text = segment.ToString(CultureInfo.InvariantCulture) + " " + offset.ToString(CultureInfo.InvariantCulture) + "\n";
            AtomicFile.WriteAllBytes(SentPath, Encoding.ASCII.GetBytes(text));
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            warn($"Could not store the sent position in {SentPath}: {error.Message}. Some events may be sent twice.");
            return;
        }
        EventSegments.DeleteBefore(folder, segment, warn);
    }

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }

    /// <summary>Renames the full current file to its segment number and starts a new one.</summary>
    private void Seal()
    {
        long number = ActiveSegment;
        try
        {
            stream!.Dispose();
            stream = null;
            File.Move(Path, EventSegments.PathOf(folder, number));
            Interlocked.Increment(ref activeSegment);
            Length = 0;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            warn($"Could not seal the full event file {Path}: {error.Message}. It grows on.");
        }
        try
        {
            stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
            Length = stream.Length;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            stream = null;
            warn($"Could not reopen the event file {Path}: {error.Message}. Events of this run are kept in memory only.");
        }
    }

    private void Load(List<PendingEvent>? unsent)
    {
        try
        {
            Directory.CreateDirectory(folder);
            List<long> sealedSegments = EventSegments.List(folder);
            // The current file's number follows the last sealed one; once every sealed one is gone, only the
            // sent position still names it.
            activeSegment = Math.Max(sealedSegments.Count == 0 ? 1 : sealedSegments[^1] + 1, SegmentNamedBySentPosition());
            byte[] content = File.Exists(Path) ? File.ReadAllBytes(Path) : [];
            (long sentSegment, long sentOffset, bool legacy) = ReadSentPosition(content, sealedSegments);
            var lines = new List<(int Start, int End)>();
            int damaged = EventLines.Split(content, lines, out bool lastLineUnterminated);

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
                if (sentSegment == activeSegment)
                {
                    sentOffset = newSentOffset;
                    StoreSentPosition(sentSegment, sentOffset);
                }
                lines.Clear();
                EventLines.Split(content, lines, out lastLineUnterminated);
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

            // A bare offset would no longer fit once the current file is sealed: store it with its segment.
            if (legacy)
                StoreSentPosition(sentSegment, sentOffset);

            // What was acknowledged before a crash or a failed removal goes now.
            EventSegments.DeleteBefore(folder, sentSegment, warn);
            if (unsent is not null)
                CollectUnsent(sealedSegments, sentSegment, sentOffset, content, lines, unsent);

            // A current file from before segments existed may hold a long history: seal it so the next
            // start reads none of it.
            if (Length >= segmentBytes)
                Seal();
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            stream?.Dispose();
            stream = null;
            warn($"Could not open the event file {Path}: {error.Message}. Events of this run are kept in memory only.");
        }
    }

    private void CollectUnsent(List<long> sealedSegments, long sentSegment, long sentOffset, byte[] content,
        List<(int Start, int End)> lines, List<PendingEvent> unsent)
    {
        int damaged = 0;
        foreach (long number in sealedSegments)
        {
            if (number >= sentSegment)
                damaged += EventSegments.ReadUnsent(folder, number, number == sentSegment ? sentOffset : 0, unsent);
        }
        if (damaged > 0)
            warn($"{damaged} unreadable line(s) in the unsent event segments next to {Path} were skipped.");
        long activeOffset = sentSegment == activeSegment ? sentOffset : 0;
        foreach (var (start, end) in lines)
        {
            if (start >= activeOffset)
                unsent.Add(new PendingEvent(content.AsSpan(start, end - start).ToArray(), activeSegment, end + 1));
        }
    }

    /// <summary>
    /// The acknowledged position as (segment, offset). A bare number is an offset in the current file (the
    /// log before segments). Anything that does not fit the files means: send everything again.
    /// </summary>
    private (long Segment, long Offset, bool Legacy) ReadSentPosition(byte[] content, List<long> sealedSegments)
    {
        long first = sealedSegments.Count > 0 ? sealedSegments[0] : activeSegment;
        if (!File.Exists(SentPath))
            return (first, 0, false);
        string text;
        try
        {
            text = File.ReadAllText(SentPath).Trim();
        }
        catch (IOException error)
        {
            warn($"Could not read the sent position in {SentPath}: {error.Message}. Events will be sent again from the start; the collector de-duplicates them by id.");
            return (first, 0, false);
        }
        string[] parts = text.Split(' ');
        long segment = activeSegment;
        long offset = 0;
        bool valid = parts.Length is 1 or 2 &&
                     (parts.Length == 1 || long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out segment)) &&
                     long.TryParse(parts[^1], NumberStyles.None, CultureInfo.InvariantCulture, out offset) &&
                     Fits(segment, offset, content, sealedSegments);
        if (!valid)
        {
            warn($"The sent position in {SentPath} does not fit the event file; events will be sent again from the start (the collector de-duplicates them by id).");
            return (first, 0, false);
        }
        return (segment, offset, parts.Length == 1);
    }

    private long SegmentNamedBySentPosition()
    {
        try
        {
            string[] parts = File.Exists(SentPath) ? File.ReadAllText(SentPath).Trim().Split(' ') : [];
            return parts.Length == 2 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long segment) ? segment : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    private bool Fits(long segment, long offset, byte[] content, List<long> sealedSegments)
    {
        if (segment == activeSegment)
            return offset <= content.Length && (offset == 0 || content[offset - 1] == (byte)'\n');
        if (segment > activeSegment || !sealedSegments.Contains(segment))
            return false;
        var info = new FileInfo(EventSegments.PathOf(folder, segment));
        return offset <= info.Length;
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
