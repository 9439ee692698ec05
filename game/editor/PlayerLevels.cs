using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Korvane;

/// <summary>
/// The player's own levels: files in the data folder's levels/ with a catalogue.json of their own, in the
/// shipped catalogue's format, read by the same <see cref="LevelCatalogue"/>. Saving a level adds it to
/// that catalogue; both files are replaced atomically.
/// </summary>
public static partial class PlayerLevels
{
    public const string FolderName = "levels";

    /// <summary>The player's levels folder inside the engine's data folder.</summary>
    public static string Folder => Path.Combine(DataFolder.Path, FolderName);

    /// <summary>The player's levels, one asset per catalogue slot; an empty catalogue while there is no folder.</summary>
    public static LevelStorage Load(out List<string> errors)
    {
        errors = new List<string>();
        return File.Exists(Path.Combine(Folder, LevelCatalogue.FileName))
            ? LevelCatalogue.Load(Folder, out errors)
            : new LevelStorage { Name = "My levels" };
    }

    /// <summary>The path a level named <paramref name="name"/> is saved at: a plain file name made from it.</summary>
    public static string PathFor(string name)
    {
        string slug = NotAllowed().Replace(name.ToLowerInvariant(), "-").Trim('-');
        return Path.Combine(Folder, (slug.Length == 0 ? "level" : slug[..Math.Min(slug.Length, 60)]) + ".json");
    }

    /// <summary>A path for a new level named <paramref name="name"/> that no saved level holds yet ("my-level-2.json", ...).</summary>
    public static string FreePath(string name)
    {
        string path = PathFor(name);
        for (int n = 2; File.Exists(path); n++)
        {
            path = PathFor($"{name} {n}");
        }

        return path;
    }

    /// <summary>Saves <paramref name="document"/> into the folder and lists it in the catalogue; false with one error line.</summary>
    public static bool Save(EditorDocument document, out string? error)
    {
        string path = Path.GetDirectoryName(Path.GetFullPath(document.Path)) == Path.GetFullPath(Folder)
            ? document.Path
            : PathFor(document.Edit.Header.Name);
        return document.Save(out error, path) && AddToCatalogue(Folder, Path.GetFileName(path), out error);
    }

    /// <summary>Adds a file of <paramref name="folder"/> to that folder's catalogue unless it is listed; the entries already there stay as they are.</summary>
    public static bool AddToCatalogue(string folder, string fileName, out string? error)
    {
        string catalogue = Path.Combine(folder, LevelCatalogue.FileName);
        var names = new List<string>();
        if (File.Exists(catalogue))
        {
            var problems = new List<string>();
            foreach (string? slot in LevelCatalogue.ListSlots(folder, problems))
            {
                if (slot != null)
                {
                    names.Add(Path.GetFileName(slot));
                }
            }
        }

        if (names.Contains(fileName))
        {
            error = null;
            return true;
        }

        names.Add(fileName);
        var text = new StringBuilder("{\n  \"levels\": [");
        for (int i = 0; i < names.Count; i++)
        {
            text.Append(i == 0 ? "\n    " : ",\n    ").Append(System.Text.Json.JsonSerializer.Serialize(names[i]));
        }

        text.Append("\n  ]\n}\n");
        return LevelFileSaver.WriteAtomically(catalogue, Encoding.UTF8.GetBytes(text.ToString()), out error);
    }

    [GeneratedRegex("[^a-z0-9]+")]
    private static partial Regex NotAllowed();
}
