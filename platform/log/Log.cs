namespace Engine;

/// <summary>
/// The engine log: to the console (unless turned off) and to the sinks registered where the line is written.
/// A sink hears the lines of the thread that added it and of the work that thread starts afterwards (tasks,
/// threads and timers carry it with their execution context), not those of unrelated threads: two engines
/// (or two tests) running side by side each hear only their own. Thread-safe.
/// </summary>
public static class Log
{
    private static readonly AsyncLocal<ILogSink[]?> Sinks = new();

    /// <summary>Whether lines also go to the console (standard error for warnings and errors).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Adds <paramref name="sink"/> for this thread and the work it starts from now on.</summary>
    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        Sinks.Value = [.. Sinks.Value ?? [], sink];
    }

    /// <summary>Removes <paramref name="sink"/> where it was added (work already started keeps hearing it until it ends).</summary>
    public static void RemoveSink(ILogSink sink)
    {
        if (Sinks.Value is { } current) Sinks.Value = Array.FindAll(current, s => s != sink);
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        if (ConsoleEnabled)
        {
            if (level == LogLevel.Info) Console.Out.WriteLine(message);
            else Console.Error.WriteLine(level == LogLevel.Warning ? $"warning: {message}" : $"error: {message}");
        }
        if (Sinks.Value is not { } current) return;
        foreach (var s in current) s.Write(entry);
    }
}
