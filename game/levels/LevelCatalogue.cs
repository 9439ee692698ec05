using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;
using Korvane;

/// <summary>
/// The level catalogue: catalogue.json in the levels folder lists level files in play order. Every file is
/// read and checked; a bad one is reported as one error line and left out, so the rest still play.
/// </summary>
public static partial class LevelCatalogue
{
    public const string FileName = "catalogue.json";

    /// <summary>The levels folder next to the game's binaries.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "levels");

    /// <summary>The catalogue in <paramref name="folder"/> as level assets; problems go to the engine log.</summary>
    public static LevelStorage Load(string folder)
    {
        var storage = new LevelStorage { Name = "Levels" };
        var errors = new List<string>();
        List<string> paths = ListFiles(folder, errors);
        for (int i = 0; i < paths.Count; i++)
        {
            LevelFile? file = LevelFileReader.ReadFile(paths[i], out string? error);
            if (file != null)
            {
                storage.levelAssets.Add(new LevelFileAsset(file, storage.levelAssets.Count + 1));
            }
            else
            {
                errors.Add(error!);
            }
        }

        foreach (string error in errors)
        {
            Log.Error(error);
        }

        return storage;
    }

    /// <summary>Reads every file the catalogue lists; <paramref name="errors"/> gets one line per problem.</summary>
    public static List<LevelFile> ReadAll(string folder, out List<string> errors)
    {
        errors = new List<string>();
        var levels = new List<LevelFile>();
        foreach (string path in ListFiles(folder, errors))
        {
            LevelFile? level = LevelFileReader.ReadFile(path, out string? error);
            if (level != null)
            {
                levels.Add(level);
            }
            else
            {
                errors.Add(error!);
            }
        }

        return levels;
    }

    /// <summary>The level file paths the catalogue lists, in order. Entries must be plain file names inside the folder.</summary>
    public static List<string> ListFiles(string folder, List<string> errors)
    {
        var files = new List<string>();
        string catalogue = Path.Combine(folder, FileName);
        string text;
        try
        {
            text = File.ReadAllText(catalogue);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add($"{catalogue}: $: cannot be read ({e.Message})");
            return files;
        }

        try
        {
            using JsonDocument document = JsonDocument.Parse(text);
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("levels", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
            {
                errors.Add($"{catalogue}: $.levels: expected an array of level file names");
                return files;
            }

            int index = 0;
            foreach (JsonElement entry in list.EnumerateArray())
            {
                // Only plain names: the catalogue must not reach files outside its own folder.
                string? name = entry.ValueKind == JsonValueKind.String ? entry.GetString() : null;
                if (name == null || !LevelFileName().IsMatch(name))
                {
                    errors.Add($"{catalogue}: $.levels[{index}]: expected a file name like \"03-first-bounce.json\" (letters, digits, '-', '_', '.')");
                }
                else
                {
                    files.Add(Path.Combine(folder, name));
                }

                index++;
            }
        }
        catch (JsonException e)
        {
            errors.Add($"{catalogue}: $: not valid JSON at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}");
        }

        return files;
    }

    [GeneratedRegex(@"^[A-Za-z0-9_\-][A-Za-z0-9_\-.]*\.json$")]
    private static partial Regex LevelFileName();
}
