namespace App;

/// <summary>
/// The game's designer tools on the command line: "solve LEVEL [--write]" finds a winning aim for a level,
/// "--autoplay" plays the catalogue once with the stored aims. Anything else is the game itself.
/// </summary>
internal static class GameTools
{
    /// <summary>The exit code when <paramref name="args"/> ask for a tool, or null to run the game.</summary>
    public static int? TryRun(string[] args)
    {
        if (args.Length > 0 && args[0] == "solve")
        {
            return SolveCommand.Run(args[1..]);
        }

        int autoplay = Array.IndexOf(args, "--autoplay");
        if (autoplay >= 0)
        {
            string[] rest = [.. args[..autoplay], .. args[(autoplay + 1)..]];
            return AutoplayCommand.Run(rest);
        }

        return null;
    }

    public const string Usage =
        "  solve LEVEL [--write]   search a winning aim for LEVEL (a level file, or its number in the catalogue)\n" +
        "  --autoplay              play the catalogue once with the stored aims (with --headless: no window)";
}
