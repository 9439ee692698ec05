/*
 * Maps the first argument to a benchmark's entry method and returns that method's result as the
 * process exit code. Main makes sure the data folder variable names a folder, runs the command,
 * then removes the folder if Main itself picked it. The variable has to be set before the call, or
 * neither the command nor the processes it starts would see it.
 */
namespace Bench;

/// <summary>Benchmark console: <c>dotnet run -c Release --project bench -- &lt;name&gt; [options]</c>.</summary>
public static class Program
{
    /// <summary>
    /// Names match exactly, case included. The usage text is built from these keys, so a new entry
    /// shows up there by itself.
    /// </summary>
    private static readonly Dictionary<string, Func<string[], int>> Commands = new()
    {
        ["services"] = ServicesBench.Run,
        ["eventlog"] = EventLogBench.Run,
        ["slice"] = SlicingBench.Run,
        ["frame"] = FrameBench.Run,
        ["hosts"] = HostBench.Run,
        ["routines"] = RoutineBench.Run,
        ["framework"] = FrameworkBench.Run,
        ["physics"] = PhysicsBench.Run,
        ["draw"] = DrawBench.Run,
        ["drawcalls"] = DrawCallBench.Run,
        ["character-shots"] = CharacterShots.Run,
        ["characters"] = CharacterBench.Run,
        ["ui"] = UIBench.Run,
        ["softbody"] = SoftBodyBench.Run,
        ["cut"] = EnemyBench.Run,
        ["cutparts"] = CutPartsBench.Run,
        ["cutframes"] = CutFramesBench.Run,
        ["conversion"] = ConversionBench.Run,
        ["soft-turn"] = SoftTurnBench.Run,
        ["enemy-shots"] = EnemyShots.Run,
        ["game"] = GameBench.Run,
        ["filefuzz"] = FileFuzz.Run,
        ["crowd"] = CrowdBench.Run,
        ["first-use"] = FirstUseBench.Run,
        ["paths"] = PathsBench.Run,
        ["menu-shots"] = MenuShots.Run,
        ["nav"] = NavigationBench.Run,
        ["walk-shots"] = WalkShots.Run,
        ["playground-shots"] = PlaygroundShots.Run,
        ["startup"] = StartupBench.Run,
        ["editor"] = EditorBench.Run,
        ["editor-shots"] = EditorShots.Run,
        ["look-shots"] = LookShots.Run,
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !Commands.TryGetValue(args[0], out var run))
        {
            Console.Error.WriteLine("usage: bench <" + string.Join("|", Commands.Keys) + "> [options]");
            return 2;
        }
        // Benches that play levels through the menus record attempts and settings: keep them out of the
        // player's own data folder (child processes inherit the choice).
        string? chosen = Environment.GetEnvironmentVariable(Engine.DataFolder.EnvironmentVariable);
        // Stays null when the variable already names a folder, so the cleanup cannot delete a
        // folder chosen elsewhere. A child process that inherits the variable likewise leaves the
        // folder to its parent.
        string? scratch = null;
        if (string.IsNullOrWhiteSpace(chosen))
        {
            scratch = Path.Combine(Path.GetTempPath(), "korvane-bench-" + Environment.ProcessId);
            Environment.SetEnvironmentVariable(Engine.DataFolder.EnvironmentVariable, scratch);
        }
        try
        {
            // The command's own name is cut off: "slice --large" hands SlicingBench.Run just
            // "--large".
            return run(args[1..]);
        }
        finally
        {
            // A command that wrote no data leaves no folder, and Delete throws on a missing one.
            if (scratch is not null && Directory.Exists(scratch)) Directory.Delete(scratch, recursive: true);
        }
    }
}
