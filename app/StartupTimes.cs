using System.Diagnostics;

namespace App;

/// <summary>
/// Milestones of start-up, from the process's start to the second drawn frame, printed as one line when
/// the environment variable KORVANE_STARTUP_TIMES is set (the start-up benchmark reads it). A mark only
/// reads the clock: the process's start is looked up once, when the line is printed, so the measuring
/// costs the stages it measures nothing worth counting. Any thread.
/// </summary>
internal static class StartupTimes
{
    public const string Variable = "KORVANE_STARTUP_TIMES";

    private const int MaxMarks = 32;

    // Plain arrays rather than a list of tuples: a generic list of a value type would be compiled on first use, on the main thread, before the window opens.
    private static readonly string[] Stages = new string[MaxMarks];
    private static readonly long[] Stamps = new long[MaxMarks];
    private static readonly object Gate = new();
    private static int count;

    public static bool Enabled { get; } = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable));

    /// <summary>Notes that <paramref name="stage"/> ended now.</summary>
    public static void Mark(string stage)
    {
        if (!Enabled) return;
        long now = Stopwatch.GetTimestamp();
        lock (Gate)
        {
            if (count == MaxMarks) return;
            Stages[count] = stage;
            Stamps[count] = now;
            count++;
        }
    }

    /// <summary>Notes that <paramref name="stage"/> ended when <paramref name="work"/> does (work on another thread).</summary>
    public static void MarkWhenDone(string stage, Task work)
    {
        if (Enabled) work.ContinueWith(_ => Mark(stage), TaskContinuationOptions.ExecuteSynchronously);
    }

    /// <summary>Prints "startup: stage=ms ..." with each stage's end in milliseconds since the process started, in the order they ended.</summary>
    public static void Report()
    {
        if (!Enabled) return;
        long now = Stopwatch.GetTimestamp();
        double startedAgoMs;
        using (var self = Process.GetCurrentProcess()) startedAgoMs = (DateTime.Now - self.StartTime).TotalMilliseconds;

        var line = new System.Text.StringBuilder("startup:");
        lock (Gate)
        {
            var order = new int[count];
            for (int i = 0; i < count; i++) order[i] = i;
            Array.Sort(Stamps[..count], order);
            foreach (int i in order)
            {
                double ms = startedAgoMs - Stopwatch.GetElapsedTime(Stamps[i], now).TotalMilliseconds;
                line.Append(System.Globalization.CultureInfo.InvariantCulture, $" {Stages[i]}={ms:0.0}");
            }
        }
        Console.WriteLine(line.ToString());
    }
}
