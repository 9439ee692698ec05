namespace App;

/// <summary>
/// "edit [LEVEL|FILE]": the game opens on the Editor instead of the title screen, with the level file (or
/// the shipped level of that number) or, without one, a new level in the player's levels folder. The
/// game's flags may stand on either side.
/// </summary>
internal static class EditCommand
{
    /// <summary>
    /// True when <paramref name="args"/> ask for the editor; the command's words are taken out of them.
    /// <paramref name="path"/> is the file to open (null: a new level); <paramref name="error"/> is set for a level that is not there.
    /// </summary>
    public static bool Take(ref string[] args, out string? path, out string? error)
    {
        path = null;
        error = null;
        int command = CommandLine.CommandWordAt(args);
        if (command < 0 || args[command] != "edit")
        {
            return false;
        }

        var rest = new List<string>(args[..command]);
        string[] after = args[(command + 1)..];
        int target = CommandLine.CommandWordAt(after);
        for (int i = 0; i < after.Length; i++)
        {
            if (i == target) path = after[i];
            else rest.Add(after[i]);
        }

        args = [.. rest];
        if (path != null)
        {
            string? resolved = SolveCommand.ResolveLevel(path);
            if (resolved == null)
            {
                error = $"edit: no level '{path}' (not a file, nor a number from 1 to the catalogue's length)";
            }

            path = resolved;
        }

        return true;
    }
}
