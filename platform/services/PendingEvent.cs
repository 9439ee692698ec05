namespace Services;

/// <summary>
/// An event not yet acknowledged by the collector: its JSON line, and the event file's length once the
/// line was written there (the sent position to store once it is acknowledged).
/// </summary>
internal readonly record struct PendingEvent(byte[] Line, long EndOffset);
