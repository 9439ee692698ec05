/*
 * Starts App.dll through dotnet in child processes and judges it by exit code, output text and the
 * files it leaves behind. StartApp launches a process and begins reading its two output streams,
 * Finish waits for it and collects the results, and RunApp joins the two for tests that need one
 * process. The split lets the determinism test have two games running together. Tests that play
 * the game give it a new data folder under the temp path and delete it afterwards.
 */
using System.Diagnostics;

namespace App.Tests;

/// <summary>Runs the built game executable, as a player's shell would.</summary>
public sealed class ProcessTests
{
    private static (int Code, string Out, string Err) RunApp(params string[] args) => Finish(StartApp(args));

    private static (Process Process, Task<string> Out, Task<string> Err) StartApp(params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "App.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Arguments go in one by one, so a folder with spaces in its path stays a single argument.
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        var p = Process.Start(start)!;
        // Reading starts at once on both streams. If it waited for the exit, a game that filled a
        // pipe's buffer would block on writing and never end.
        return (p, p.StandardOutput.ReadToEndAsync(), p.StandardError.ReadToEndAsync());
    }

    private static (int Code, string Out, string Err) Finish((Process Process, Task<string> Out, Task<string> Err) started)
    {
        using Process p = started.Process;
        // Finish owns the process from here and disposes it on return. The two minutes bound a
        // hang, and the read tasks complete once the process has closed its streams.
        Assert.True(p.WaitForExit(120_000), "the game did not exit");
        return (p.ExitCode, started.Out.Result, started.Err.Result);
    }

    [Fact]
    public void UnknownFlag_ExitsWithCode2_AndSaysWhy()
    {
        var (code, _, err) = RunApp("--no-such-flag");
        Assert.Equal(2, code);
        Assert.Contains("unknown option '--no-such-flag'", err);
    }

    [Fact]
    public void Headless_PlaysFrames_AndReportsTheGameState()
    {
        string dir = Path.Combine(Path.GetTempPath(), "korvane-app-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, output, err) = RunApp("--headless", "--frames", "120", "--data-dir", dir);
            Assert.True(code == 0, err);
            Assert.Contains("state: Playing", output);
            // The events file must lie under the folder given by --data-dir, which shows that the
            // flag reaches the analytics as well.
            Assert.True(File.Exists(Path.Combine(dir, "analytics", "events.jsonl")));
        }
        finally
        {
            // The game creates the folder, not the test, so it may be missing when the run failed
            // early. An unguarded delete would then hide the real failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void HeadlessAutoplay_WinsTheFirstLevel_AndRecordsItsAnalyticsEvents()
    {
        string dir = Path.Combine(Path.GetTempPath(), "korvane-autoplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, output, err) = RunApp("--autoplay", "--headless", "--level", "1", "--data-dir", dir);
            Assert.True(code == 0, err);
            Assert.Contains("level 1 \"Straight Shot\": won", output);
            string events = File.ReadAllText(Path.Combine(dir, "analytics", "events.jsonl"));
            // The command line counts levels from 1 and the events from 0, so --level 1 appears
            // here as fb_level 0 and Level_0.
            Assert.Contains("\"name\":\"level_started\",\"parameters\":{\"fb_level\":0}", events);
            Assert.Contains("\"name\":\"fb_mobile_level_achieved\",\"parameters\":{\"fb_level\":0}", events);
            Assert.Contains("Level_0", events);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Help_ExitsWith0_AndListsTheTools()
    {
        var (code, output, _) = RunApp("--help");
        Assert.Equal(0, code);
        Assert.Contains("solve LEVEL [--write]", output);
        Assert.Contains("--autoplay", output);
        Assert.Contains("--shots DIR", output);
    }

    [Theory]
    [InlineData("--headless", "solve", "99")]
    [InlineData("solve", "99", "--headless")]
    public void Solve_TakesTheGamesFlagsOnEitherSide(params string[] args)
    {
        var (code, _, err) = RunApp(args);
        Assert.Equal(2, code);
        // Level 99 does not exist, so the run ends quickly with code 2, and the message proves
        // that the solve command was reached with the flag before or after it.
        Assert.Contains("korvane solve: no level '99'", err);
    }

    [Fact]
    public void HeadlessAutoplay_InTwoProcesses_EndsEveryLevelInTheSameState()
    {
        string dir = Path.Combine(Path.GetTempPath(), "korvane-determinism-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Both at once: two processes, each with its own engine, must not tell apart.
            var startedFirst = StartApp("--autoplay", "--headless", "--data-dir", Path.Combine(dir, "first"));
            // Each process gets its own subfolder, so neither can read progress or settings stored
            // by the other.
            var startedSecond = StartApp("--autoplay", "--headless", "--data-dir", Path.Combine(dir, "second"));
            var first = Finish(startedFirst);
            var second = Finish(startedSecond);
            Assert.True(first.Code == 0 && second.Code == 0, first.Err + second.Err);
            string[] firstLevels = LevelLines(first.Out);
            // The count is checked against the catalogue first. Otherwise two runs that printed no
            // level lines would compare as equal.
            Assert.Equal(LevelCatalogue.ListFiles(LevelCatalogue.DefaultFolder, new List<string>()).Count, firstLevels.Length);
            Assert.Equal(firstLevels, LevelLines(second.Out));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Keeps only the lines that report a level's final state. Trimming also drops a carriage
    /// return at the line end, and other output, which may differ between runs, is left out of the
    /// comparison.
    /// </summary>
    private static string[] LevelLines(string output) =>
        Array.FindAll(output.Split('\n', StringSplitOptions.TrimEntries), line => line.Contains(", final state "));
}
