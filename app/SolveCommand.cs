using System.Globalization;

namespace App;

/// <summary>"solve LEVEL [--write]" (the game's flags allowed on either side): plays the level headless over a sweep of aims and prints a winning one.</summary>
internal static class SolveCommand
{
    public static int Run(string[] args)
    {
        // The level and --write are solve's own; the game's flags may stand before or after them.
        string? target = null;
        bool write = false;
        var rest = new List<string>();
        int targetAt = CommandLine.CommandWordAt(args);
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--write") write = true;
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
            Console.Error.WriteLine("korvane solve: name a level file or its number in the catalogue, e.g. 'solve 3'");
            return 2;
        }

        string? path = ResolveLevel(target);
        if (path == null)
        {
            Console.Error.WriteLine($"korvane solve: no level '{target}' (not a file, nor a number from 1 to the catalogue's length)");
            return 2;
        }

        LevelFile? level = LevelFileReader.ReadFile(path, out string? error);
        if (level == null)
        {
            Console.Error.WriteLine(error);
            return 1;
        }

        Console.WriteLine($"solving \"{level.Name}\" ({path})");
        var found = AimSolver.Solve(level, Console.WriteLine);
        if (found is not { } solution)
        {
            Console.WriteLine($"\"{level.Name}\": no winning aim found");
            return 1;
        }

        AimTurn aim = solution.Aim;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"\"{level.Name}\": winning aim yaw {aim.Yaw:0.0} pitch {aim.Pitch:0.0} (headings {solution.From:0.0} to {solution.To:0.0} win)"));
        if (write)
        {
            File.WriteAllText(path, LevelFileText.WithSolution(File.ReadAllText(path), aim));
            Console.WriteLine($"stored in {path}");
        }

        return 0;
    }

    /// <summary>A file path, or a 1-based catalogue number looked up in the source levels folder (else the installed one).</summary>
    private static string? ResolveLevel(string target)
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
