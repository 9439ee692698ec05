namespace Services;

/// <summary>
/// An event not yet acknowledged by the collector: its JSON line, and where the log stood once the line was
/// written (the segment's number and its length then): the sent position to store once it is acknowledged.
/// </summary>
internal readonly record struct PendingEvent(byte[] Line, long Segment, long EndOffset);
