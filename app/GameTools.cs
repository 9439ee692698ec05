namespace App;

/// <summary>
/// The game's designer tools on the command line: "solve LEVEL [--write]" finds a winning aim for a level, "prove FILE" is the editor's proof search, "--replay FILE" plays a saved replay,
/// "--autoplay" plays the catalogue once with the stored aims. Anything else is the game itself
/// (<see cref="CommandLine.Help"/> lists them all).
/// </summary>
internal static class GameTools
{
    /// <summary>The exit code when <paramref name="args"/> ask for a tool, or null to run the game.</summary>
    public static int? TryRun(string[] args)
    {
        // Help is the game's own: it lists the tools too.
        if (Array.IndexOf(args, "--help") >= 0 || Array.IndexOf(args, "-h") >= 0)
        {
            return null;
        }

        // "solve" may come after flags as well as before them.
        int command = CommandLine.CommandWordAt(args);
        if (command >= 0 && args[command] == "solve")
        {
            return SolveCommand.Run([.. args[..command], .. args[(command + 1)..]]);
        }

        if (command >= 0 && args[command] == "prove")
        {
            return ProveCommand.Run(args[(command + 1)..]);
        }

        int replay = Array.IndexOf(args, "--replay");
        if (replay >= 0)
        {
            if (replay + 1 >= args.Length || args[replay + 1].StartsWith("--", StringComparison.Ordinal))
            {
                Console.Error.WriteLine("korvane: --replay needs a replay file");
                return 2;
            }

            return ReplayCommand.Run(args[replay + 1], [.. args[..replay], .. args[(replay + 2)..]]);
        }

        int autoplay = Array.IndexOf(args, "--autoplay");
        if (autoplay >= 0)
        {
            string[] rest = [.. args[..autoplay], .. args[(autoplay + 1)..]];
            return AutoplayCommand.Run(rest);
        }

        return null;
    }
}
