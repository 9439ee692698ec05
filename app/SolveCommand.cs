using System.Globalization;

namespace App;

/// <summary>
/// "solve LEVEL [--write]" (the game's flags allowed on either side): plays the level headless over a sweep of aims and prints a winning one with its
/// winning window. "solve all [--write]" does so for every catalogue level and ends with the table of
/// windows and the checks of the curve: no level won without a drag, none narrower than both of the next two.
/// "solve LEVEL --sweep" prints the enemies each coarse heading leaves standing.
/// </summary>
internal static class SolveCommand
{
    public static int Run(string[] args)
    {
        // The level, --write and --sweep are solve's own; the game's flags may stand before or after them.
        string? target = null;
        bool write = false;
        bool sweep = false;
        var rest = new List<string>();
        int targetAt = CommandLine.CommandWordAt(args);
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--write") write = true;
            else if (args[i] == "--sweep") sweep = true;
            else if (i == targetAt) target = args[i];
            else rest.Add(args[i]);
        }

        if (CommandLine.Parse([.. rest], out string? flagError) is null)
        {
            Console.Error.WriteLine($"korvane solve: {flagError}");
            return 2;
        }

        if (target == null)
        {
            Console.Error.WriteLine("korvane solve: name a level file or its number in the catalogue, e.g. 'solve 3', or 'all'");
            return 2;
        }

        if (target == "all")
        {
            return SolveAll(write);
        }

        string? path = ResolveLevel(target);
        if (path == null)
        {
            Console.Error.WriteLine($"korvane solve: no level '{target}' (not a file, nor a number from 1 to the catalogue's length)");
            return 2;
        }

        if (sweep)
        {
            return Sweep(path);
        }

        return SolveFile(path, write, out _) ? 0 : 1;
    }

    /// <summary>"--sweep": how many enemies each coarse heading leaves standing, to see where a level can be won.</summary>
    private static int Sweep(string path)
    {
        LevelFile? level = LevelFileReader.ReadFile(path, out string? error);
        if (level == null)
        {
            Console.Error.WriteLine(error);
            return 1;
        }

        for (float yaw = -180f; yaw < 180f; yaw += AimSolver.CoarseStep)
        {
            using var run = new Engine.HeadlessRunner();
            LevelOutcome outcome = LevelPlayback.Play(run, level, new AimTurn(yaw, 0f), stopWhenFlightMisses: true);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"yaw {yaw,6:0.0}: {outcome.Result} with {outcome.EnemiesLeft} left"));
        }

        return 0;
    }

    private static int SolveAll(bool write)
    {
        string folder = SourceLevelsFolder() ?? LevelCatalogue.DefaultFolder;
        var errors = new List<string>();
        List<string> files = LevelCatalogue.ListFiles(folder, errors);
        foreach (string problem in errors)
        {
            Console.Error.WriteLine(problem);
        }

        var rows = new List<(string Name, AimSolution? Solution)>();
        bool good = errors.Count == 0;
        foreach (string file in files)
        {
            good &= SolveFile(file, write, out (string Name, AimSolution? Solution) row);
            rows.Add(row);
        }

        Console.WriteLine();
        Console.WriteLine("| # | Level | Window (degrees) |");
        Console.WriteLine("|---:|---|---:|");
        for (int i = 0; i < rows.Count; i++)
        {
            string window = rows[i].Solution is { } found ? Degrees(found.Window) : "none";
            Console.WriteLine($"| {i + 1} | {rows[i].Name} | {window} |");
        }

        for (int i = 0; i + 2 < rows.Count; i++)
        {
            if (rows[i].Solution is { } here && rows[i + 1].Solution is { } next && rows[i + 2].Solution is { } after
                && here.Window < next.Window && here.Window < after.Window)
            {
                Console.WriteLine($"curve: level {i + 1} ({Degrees(here.Window)}) is narrower than both of the next two ({Degrees(next.Window)}, {Degrees(after.Window)})");
                good = false;
            }
        }

        Console.WriteLine(good ? "all levels solved; none won without a drag; the curve has no spike" : "problems found (see above)");
        return good ? 0 : 1;
    }

    /// <summary>Solves one file; false when it cannot be read, has no winning aim, or is won without a drag.</summary>
    private static bool SolveFile(string path, bool write, out (string Name, AimSolution? Solution) row)
    {
        row = (Path.GetFileName(path), null);
        LevelFile? level = LevelFileReader.ReadFile(path, out string? error);
        if (level == null)
        {
            Console.Error.WriteLine(error);
            return false;
        }

        Console.WriteLine($"solving \"{level.Name}\" ({path})");
        AimSolution? found = AimSolver.Solve(level, Console.WriteLine);
        row = (level.Name, found);
        if (found is not { } solution)
        {
            Console.WriteLine($"\"{level.Name}\": no winning aim found");
            return false;
        }

        AimTurn aim = solution.Aim;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"\"{level.Name}\": winning aim yaw {aim.Yaw:0.0} pitch {aim.Pitch:0.0} (headings {solution.From:0.0} to {solution.To:0.0} win: a window of {Degrees(solution.Window)})"));
        if (solution.StartAimWins)
        {
            Console.WriteLine($"\"{level.Name}\": the start aim wins: the level is won without a drag");
        }

        if (write)
        {
            File.WriteAllText(path, LevelFileText.WithSolution(File.ReadAllText(path), aim));
            Console.WriteLine($"stored in {path}");
        }

        return !solution.StartAimWins;
    }

    private static string Degrees(float window) => window.ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>A file path, or a 1-based catalogue number looked up in the source levels folder (else the installed one).</summary>
    internal static string? ResolveLevel(string target)
    {
        if (File.Exists(target))
        {
            return target;
        }

        if (!int.TryParse(target, NumberStyles.None, CultureInfo.InvariantCulture, out int number) || number < 1)
        {
            return null;
        }

        // Numbered by catalogue slot, as the game numbers them; a refused entry names no file.
        List<string?> slots = LevelCatalogue.ListSlots(SourceLevelsFolder() ?? LevelCatalogue.DefaultFolder, new List<string>());
        return number <= slots.Count ? slots[number - 1] : null;
    }

    /// <summary>game/levels of the source tree above the working folder, so --write changes the real file.</summary>
    private static string? SourceLevelsFolder()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "game", "levels");
            if (File.Exists(Path.Combine(candidate, LevelCatalogue.FileName)))
            {
                return candidate;
            }
        }

        return null;
    }
}
