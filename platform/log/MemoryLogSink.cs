/*
 * Collects entries in one list guarded by its own lock, so one thread may write while another
 * queries or clears it.
 */
namespace Engine;

/// <summary>Keeps log lines in memory, for tests and for tools that report what happened.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> entries = [];

    public IReadOnlyList<LogEntry> Entries
    {
        // Copies under the lock, so a caller can enumerate the snapshot while writes continue.
        get { lock (entries) return entries.ToArray(); }
    }

    public void Write(LogEntry entry)
    {
        lock (entries) entries.Add(entry);
    }

    public bool Contains(string text, LogLevel? level = null)
    {
        lock (entries)
        {
            foreach (var e in entries)
            {
                // A null level matches every entry's level; the text match is case-sensitive.
                if ((level is null || e.Level == level) && e.Message.Contains(text, StringComparison.Ordinal)) return true;
            }
        }
        return false;
    }

    public int Count(LogLevel level)
    {
        int n = 0;
        lock (entries)
        {
            foreach (var e in entries) if (e.Level == level) n++;
        }
        return n;
    }

    public void Clear()
    {
        // Arrays already returned by Entries keep their contents.
        lock (entries) entries.Clear();
    }
}
