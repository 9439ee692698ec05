using System.Collections.Concurrent;

namespace Services.Tests;

/// <summary>Collects warning lines; the services call it from worker threads too.</summary>
internal sealed class WarningSink
{
    public ConcurrentQueue<string> Lines { get; } = new();

    public Action<string> Write => Lines.Enqueue;

    public string All => string.Join("\n", Lines);
}
