/*
 * Builds a replay file from a shipped level and its stored solution, then runs App.dll on it in
 * child processes. The level and the replay lie side by side in a temp folder that the constructor
 * makes and Dispose deletes. Two runs must print the same text, and a third, after the level file
 * is altered, must be refused.
 */
using System.Diagnostics;

namespace App.Tests;

/// <summary>"--replay FILE --headless" as a shell runs it: a won replay wins again with the same final state; a changed level is refused.</summary>
public sealed class ReplayCommandTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "korvane-replay-cli-" + Guid.NewGuid().ToString("N"));

    public ReplayCommandTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, true);

    private (int Code, string Out, string Err) RunApp(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "App.dll"));
        foreach (string a in args) start.ArgumentList.Add(a);
        // The data folder is given through the environment here, so the arguments hold nothing but
        // the replay flags.
        start.Environment["KORVANE_DATA_DIR"] = folder;
        using var p = Process.Start(start)!;
        // Both streams are read while the game runs, so a full pipe cannot stall it before the
        // wait below ends.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the game did not exit");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void Replay_WinsTwiceWithOneFinalState_ThenIsRefusedOnceItsLevelChanged()
    {
        string level = Path.Combine(folder, "straight.json");
        // The test works on a copy because it changes the level file later.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "levels", "01-straight-shot.json"), level);
        LevelFile file = LevelFileReader.ReadFile(level, out string? error) ?? throw new Xunit.Sdk.XunitException(error);
        string replay = Path.Combine(folder, "won.replay.json");
        // The replay names its level by file name alone, which works as both files share a folder.
        // The hash is taken over the file's bytes as they are now.
        Assert.True(LevelReplayFile.Write(replay, new LevelReplay("straight.json", LevelReplayFile.HashOf(File.ReadAllBytes(level)), file.Solution!, LevelReplayFile.GameVersion), out error), error);

        var first = RunApp("--replay", replay, "--headless");
        var second = RunApp("--replay", replay, "--headless");
        Assert.True(first.Code == 0, first.Err);
        Assert.StartsWith($"replay {replay} \"Straight Shot\": won, final state ", first.Out);
        // The whole output is compared, so the final state at the end of the line must match too,
        // not just the win.
        Assert.Equal(first.Out, second.Out);

        // A trailing newline leaves the JSON content the same but changes the bytes, so the
        // refusal must come from the hash of the file itself.
        File.AppendAllText(level, "\n");
        var changed = RunApp("--replay", replay, "--headless");
        Assert.Equal(1, changed.Code);
        Assert.Equal("", changed.Out);
        Assert.Equal($"{replay}: $.levelHash: the level {level} has changed since this replay was saved; not playing it\n", changed.Err);
    }
}
