using System.Diagnostics;
using System.Text;
using Services;

namespace Bench;

/// <summary>
/// <c>eventlog</c>: what recording an analytics event costs the game thread (p50, p99, max), back to back and
/// one at a time, beside the same record written and flushed on the calling thread, as the log did before
/// its writer thread (without the serialisation both pay); how long
/// an event waits before it is on disk (what a kill can lose); and opening a log that holds a million
/// events, all sent: the first open reads the old single file whole, as every open used to, and seals it;
/// the next open reads only what is unsent.
/// </summary>
public static class EventLogBench
{
    private const int Events = 20_000;

    public static int Run(string[] args)
    {
        int history = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 1_000_000;
        string root = Path.Combine(Path.GetTempPath(), "korvane-bench-eventlog-" + Guid.NewGuid().ToString("N"));
        try
        {
            MeasureAppend(Path.Combine(root, "append"));
            MeasureSpacedAppend(Path.Combine(root, "spaced"));
            MeasureWriteDelay(Path.Combine(root, "delay"));
            MeasureOpen(Path.Combine(root, "history"), history);
        }
        finally
        {
            if (Directory.Exists(root))
                Directory.Delete(root, recursive: true);
        }
        return 0;
    }

    private static readonly Dictionary<string, object> Parameters = new() { ["fb_level"] = 3 };

    private static void MeasureAppend(string dataDir)
    {
        var costs = new long[Events];
        using (var log = new EventLog(new EventLogOptions { DataDirectory = dataDir, Warn = _ => { } }))
        {
            for (int i = 0; i < 200; i++)
                log.Append("bench", "warm_up", null, Parameters);
            for (int i = 0; i < Events; i++)
            {
                long before = Stopwatch.GetTimestamp();
                log.Append("bench", "level_started", null, Parameters);
                costs[i] = Stopwatch.GetTimestamp() - before;
            }
        }
        Report("append, writer thread", costs);

        // The former append: the same record's bytes written and flushed on the caller's thread.
        byte[] line = Encoding.UTF8.GetBytes(File.ReadLines(Path.Combine(dataDir, "analytics", "events.jsonl")).First() + "\n");
        using (var stream = new FileStream(Path.Combine(dataDir, "synchronous.jsonl"), FileMode.Append, FileAccess.Write, FileShare.Read))
        {
            for (int i = 0; i < 200; i++)
            {
                stream.Write(line);
                stream.Flush();
            }
            for (int i = 0; i < Events; i++)
            {
                long before = Stopwatch.GetTimestamp();
                var copy = new byte[line.Length];
                line.CopyTo(copy, 0);
                stream.Write(copy);
                stream.Flush();
                costs[i] = Stopwatch.GetTimestamp() - before;
            }
        }
        Report("baseline: write and flush on the caller", costs);
    }

    // Events come a few a level, not back to back: each append meets a writer that has fallen asleep.
    private static void MeasureSpacedAppend(string dataDir)
    {
        const int samples = 2_000;
        var costs = new long[samples];
        int collections = GC.CollectionCount(0);
        using (var log = new EventLog(new EventLogOptions { DataDirectory = dataDir, Warn = _ => { } }))
        {
            for (int i = 0; i < 200; i++)
                log.Append("bench", "warm_up", null, Parameters);
            for (int i = 0; i < samples; i++)
            {
                Thread.Sleep(1);
                long before = Stopwatch.GetTimestamp();
                log.Append("bench", "level_started", null, Parameters);
                costs[i] = Stopwatch.GetTimestamp() - before;
            }
        }
        Report($"append one at a time, writer thread ({GC.CollectionCount(0) - collections} collections)", costs);

        byte[] line = Encoding.UTF8.GetBytes(File.ReadLines(Path.Combine(dataDir, "analytics", "events.jsonl")).First() + "\n");
        using var stream = new FileStream(Path.Combine(dataDir, "synchronous.jsonl"), FileMode.Append, FileAccess.Write, FileShare.Read);
        for (int i = 0; i < samples; i++)
        {
            Thread.Sleep(1);
            long before = Stopwatch.GetTimestamp();
            stream.Write(line);
            stream.Flush();
            costs[i] = Stopwatch.GetTimestamp() - before;
        }
        Report("baseline: one at a time, write and flush on the caller", costs);
    }

    // Watched from outside, as a kill would meet it: how long after its append an event is in the file.
    private static void MeasureWriteDelay(string dataDir)
    {
        const int samples = 1_000;
        var delays = new long[samples];
        using var log = new EventLog(new EventLogOptions { DataDirectory = dataDir, Warn = _ => { } });
        for (int i = 0; i < 200; i++)
            log.Append("bench", "warm_up", null, Parameters);
        log.Flush(TimeSpan.FromSeconds(5));
        var file = new FileInfo(log.FilePath);
        for (int i = 0; i < samples; i++)
        {
            file.Refresh();
            long length = file.Length;
            long before = Stopwatch.GetTimestamp();
            log.Append("bench", "level_started", null, Parameters);
            do
            {
                file.Refresh();
            }
            while (file.Length == length);
            delays[i] = Stopwatch.GetTimestamp() - before;
            Thread.Sleep(1);
        }
        Report($"from append to in the file (a kill loses what is younger; the writer looks every {EventLogPollMs} ms)", delays);
    }

    private const int EventLogPollMs = 2;

    private static void MeasureOpen(string dataDir, int history)
    {
        string folder = Path.Combine(dataDir, "analytics");
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "events.jsonl");
        using (var seed = new EventLog(new EventLogOptions { DataDirectory = dataDir, Warn = _ => { } }))
            seed.Append("bench", "level_started", null, Parameters);
        string template = File.ReadLines(file).First();
        string id = template.Substring(template.IndexOf("\"id\":\"", StringComparison.Ordinal) + 6, 32);
        long length;
        using (var writer = new StreamWriter(file, append: false, new UTF8Encoding(false), 1 << 20))
        {
            for (int i = 0; i < history; i++)
                writer.Write(template.Replace(id, i.ToString("x32")) + "\n");
            writer.Flush();
            length = writer.BaseStream.Length;
        }
        // Everything acknowledged, in the format the log wrote before segments: a bare offset.
        File.WriteAllText(file + ".sent", length + "\n");
        Console.WriteLine($"open with {history} events recorded, all sent ({length / 1e6:0} MB):");
        Open("  first open (reads the old single file whole, then seals it)", dataDir);
        Open("  next open, no collector", dataDir);
        Open("  next open, collector set (reads what is unsent)", dataDir, collector: "http://127.0.0.1:9/events");
    }

    private static void Open(string label, string dataDir, string? collector = null)
    {
        GC.Collect();
        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        long started = Stopwatch.GetTimestamp();
        using (var log = new EventLog(new EventLogOptions
        {
            DataDirectory = dataDir,
            Warn = _ => { },
            Collector = collector is null ? null : new CollectorOptions { Address = collector },
        }))
        {
            double ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            long bytes = GC.GetTotalAllocatedBytes(precise: true) - allocated;
            Console.WriteLine($"{label}: {ms:0.0} ms, {bytes / 1e6:0.0} MB allocated, {log.UnsentCount} unsent");
        }
    }

    private static void Report(string label, long[] ticks)
    {
        var sorted = (long[])ticks.Clone();
        Array.Sort(sorted);
        Console.WriteLine($"{label}: p50 {Micro(sorted[sorted.Length / 2]):0.0} us, p99 {Micro(sorted[sorted.Length * 99 / 100]):0.0} us, " +
                          $"max {Micro(sorted[^1]):0.0} us ({sorted.Length} events)");
    }

    private static double Micro(long ticks) => ticks * 1e6 / Stopwatch.Frequency;
}
