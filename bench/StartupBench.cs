using System.Diagnostics;
using System.Globalization;
using Engine.Desktop;

namespace Bench;

/// <summary>
/// <c>startup</c>: how long the built game takes from its process's start to its first and second drawn
/// frame, and where the time goes, the median of each over fresh processes of the Release executable in a
/// real window. On the main thread: runtime start to main, the window open, the engine started, the sky
/// shown while the renderer compiles, the first frame, the second; on workers meanwhile: the outside services
/// and the scene built, and the first-use warm-up's end (which may come after the first frame: the title
/// screen shows first). Stages are listed in the order they ended. Build it first (<c>dotnet build -c Release app</c>).
/// Options: --runs N (default 7), --app PATH (another build of the executable), --size WxH (default
/// 720x1280). Target: the first drawn frame within 400 ms.
/// </summary>
public static class StartupBench
{
    public static int Run(string[] args)
    {
        int runs = 7;
        string? app = null;
        string size = "720x1280";
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--runs" when int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out runs) && runs > 0:
                    break;
                case "--app":
                    app = args[i + 1];
                    break;
                case "--size":
                    size = args[i + 1];
                    break;
                default:
                    Console.Error.WriteLine($"startup: bad option '{args[i]} {args[i + 1]}'; usage: startup [--runs N] [--app PATH] [--size WxH]");
                    return 2;
            }
        }

        if (args.Length % 2 != 0)
        {
            Console.Error.WriteLine("startup: usage: startup [--runs N] [--app PATH] [--size WxH]");
            return 2;
        }

        if (!DisplayCheck.HasDisplay)
        {
            Console.Error.WriteLine($"startup: {DisplayCheck.Problem}");
            return 1;
        }

        app ??= FindBuiltApp();
        if (app is null || !File.Exists(app))
        {
            Console.Error.WriteLine($"startup: no built executable at {app ?? "app/bin/Release"}; run 'dotnet build -c Release app' first");
            return 1;
        }

        var stages = new Dictionary<string, List<double>>();
        var order = new List<string>();
        var exits = new List<double>();
        string data = Path.Combine(Path.GetTempPath(), "korvane-startup-" + Environment.ProcessId);
        try
        {
            for (int r = 0; r < runs; r++)
            {
                // A fresh data folder each time: a first start, with nothing stored yet.
                if (Directory.Exists(data)) Directory.Delete(data, true);
                var start = new ProcessStartInfo(app) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (string a in new[] { "--windowed", size, "--frames", "2", "--data-dir", data }) start.ArgumentList.Add(a);
                start.Environment["KORVANE_STARTUP_TIMES"] = "1";
                long begun = Stopwatch.GetTimestamp();
                using Process child = Process.Start(start)!;
                child.StandardError.ReadToEndAsync();
                string output = child.StandardOutput.ReadToEnd();
                child.WaitForExit();
                exits.Add(Stopwatch.GetElapsedTime(begun).TotalMilliseconds);
                string? line = output.Split('\n').FirstOrDefault(l => l.StartsWith("startup:", StringComparison.Ordinal));
                if (child.ExitCode != 0 || line is null)
                {
                    Console.Error.WriteLine($"startup: {app} exited {child.ExitCode} without its start-up line: {output.Trim()}");
                    return 1;
                }

                foreach (string pair in line["startup:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    string[] kv = pair.Split('=');
                    if (!stages.TryGetValue(kv[0], out List<double>? list))
                    {
                        stages[kv[0]] = list = [];
                        order.Add(kv[0]);
                    }

                    list.Add(double.Parse(kv[1], CultureInfo.InvariantCulture));
                }
            }
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }

        Console.WriteLine($"startup: {app}, {size}, {runs} fresh processes, LP_NUM_THREADS {Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "all"}, load {LoadAverage()} (target: first frame <= 400 ms)");
        Console.WriteLine("  ms since the process started, median (min-max), and the time since the stage above:");
        // Stages on workers end beside the main thread's, in no fixed order: list them by their medians.
        order.Sort((a, b) => BenchClock.Median(stages[a]).CompareTo(BenchClock.Median(stages[b])));
        double previous = 0;
        foreach (string stage in order)
        {
            List<double> v = stages[stage];
            double median = BenchClock.Median(v);
            Console.WriteLine($"  {stage,-13} {median,7:0.0}  ({v.Min():0.0}-{v.Max():0.0})  +{median - previous:0.0}");
            previous = median;
        }

        Console.WriteLine($"  process start to exit (2 frames), measured outside: median {BenchClock.Median(exits):0.0} ms");
        return 0;
    }

    /// <summary>The machine's load over the last minute, as the system reports it (Linux), so a figure can be read against it.</summary>
    private static string LoadAverage()
    {
        try
        {
            return File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>The Release executable next to this benchmark's own build in the repository.</summary>
    private static string? FindBuiltApp()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "Korvane.slnx"))) dir = Path.GetDirectoryName(dir.TrimEnd(Path.DirectorySeparatorChar));
        if (dir is null) return null;
        string bin = Path.Combine(dir, "app", "bin", "Release", "net10.0");
        string name = OperatingSystem.IsWindows() ? "App.exe" : "App";
        foreach (string candidate in new[] { Path.Combine(bin, System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier, name), Path.Combine(bin, name) })
            if (File.Exists(candidate)) return candidate;
        return null;
    }
}
