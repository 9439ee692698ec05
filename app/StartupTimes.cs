using System.Diagnostics;

namespace App;

/// <summary>
/// Milestones of start-up, from the process's start to the second drawn frame, printed as one line when
/// the environment variable KORVANE_STARTUP_TIMES is set (the start-up benchmark reads it). Main thread only.
/// </summary>
internal static class StartupTimes
{
    public const string Variable = "KORVANE_STARTUP_TIMES";

    private static readonly List<(string Stage, double Ms)> Marks = [];

    public static bool Enabled { get; } = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable));

    /// <summary>Notes that <paramref name="stage"/> ended now.</summary>
    public static void Mark(string stage)
    {
        if (Enabled) Marks.Add((stage, SinceProcessStart()));
    }

    /// <summary>Prints "startup: stage=ms ..." with each stage's end in milliseconds since the process started.</summary>
    public static void Report()
    {
        if (!Enabled) return;
        var line = new System.Text.StringBuilder("startup:");
        foreach (var (stage, ms) in Marks) line.Append(System.Globalization.CultureInfo.InvariantCulture, $" {stage}={ms:0.0}");
        Console.WriteLine(line.ToString());
    }

    private static double SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }
}
