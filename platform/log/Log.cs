namespace Engine;

/// <summary>The engine log: to the console (unless turned off) and to every registered sink. Thread-safe.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] sinks = [];

    /// <summary>Whether lines also go to the console (standard error for warnings and errors).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) sinks = [.. sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) sinks = Array.FindAll(sinks, s => s != sink);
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
        var current = sinks;
        foreach (var s in current) s.Write(entry);
    }
}
