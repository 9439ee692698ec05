namespace Services;

/// <summary>Splits the bytes of an event file into its records.</summary>
internal static class EventLines
{
    /// <summary>Collects the readable records' spans (without newline); returns how many lines are unreadable.</summary>
    public static int Split(byte[] content, List<(int Start, int End)> lines, out bool lastLineUnterminated)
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
}
