using System.Diagnostics;

namespace Bench;

/// <summary>Runs this benchmark executable again as a fresh process: for cold figures and per-process settings.</summary>
public static class BenchProcess
{
    /// <summary>
    /// Starts the benchmark with <paramref name="args"/> (and <paramref name="environment"/> added; a null value
    /// removes the variable), waits, and returns its exit code and standard output.
    /// </summary>
    public static (int ExitCode, string Output) Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        // The apphost when started through it, else the host with this assembly.
        string self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(BenchProcess).Assembly.Location);
        foreach (string arg in args) start.ArgumentList.Add(arg);
        if (environment is not null)
        {
            foreach (var (name, value) in environment)
            {
                if (value is null) start.Environment.Remove(name);
                else start.Environment[name] = value;
            }
        }

        using Process child = Process.Start(start)!;
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        return (child.ExitCode, output);
    }
}
