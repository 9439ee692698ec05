namespace Services;

/// <summary>Where the services write their warnings unless the host gives a sink of its own.</summary>
public static class ServiceLog
{
    /// <summary>
    /// The default warning sink: one line on standard error. Sinks are called from worker threads too,
    /// so a replacement must be thread-safe.
    /// </summary>
    public static readonly Action<string> StandardError = static line => Console.Error.WriteLine(line);
}
