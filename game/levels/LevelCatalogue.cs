using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;
using Korvane;

/// <summary>
/// The level catalogue: catalogue.json in the levels folder lists level files in play order. Every file is
/// read and checked; a bad one is reported as one error line and its slot is skipped in play, so the rest
/// still play under their own numbers.
/// </summary>
public static partial class LevelCatalogue
{
    public const string FileName = "catalogue.json";

    /// <summary>The levels folder next to the game's binaries.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "levels");

    /// <summary>The catalogue in <paramref name="folder"/> as level assets; problems go to the engine log.</summary>
    public static LevelStorage Load(string folder)
    {
        LevelStorage storage = Load(folder, out List<string> errors);
        foreach (string error in errors)
        {
            Log.Error(error);
        }

        return storage;
    }

    /// <summary>
    /// The catalogue in <paramref name="folder"/> as level assets, one per catalogue slot: a slot whose entry
    /// or file is bad keeps its place as an <see cref="UnplayableLevelAsset"/>, so the levels after it keep
    /// their numbers and the stored progress keeps meaning the same level. One line per problem.
    /// </summary>
    public static LevelStorage Load(string folder, out List<string> errors)
    {
        var storage = new LevelStorage { Name = "Levels" };
        errors = new List<string>();
        List<string?> slots = ListSlots(folder, errors);
        for (int i = 0; i < slots.Count; i++)
        {
            string? error = null;
            LevelFile? file = slots[i] is { } path ? LevelFileReader.ReadFile(path, out error) : null;
            if (error != null)
            {
                errors.Add(error);
            }

            storage.levelAssets.Add(file != null ? new LevelFileAsset(file, i + 1) : new UnplayableLevelAsset(i + 1));
        }

        return storage;
    }

    /// <summary>Reads every file the catalogue lists; <paramref name="errors"/> gets one line per problem.</summary>
    public static List<LevelFile> ReadAll(string folder, out List<string> errors)
    {
        LevelStorage storage = Load(folder, out errors);
        var levels = new List<LevelFile>();
        foreach (int slot in PlayableSlots(storage))
        {
            levels.Add(((LevelFileAsset)storage.levelAssets[slot]).File);
        }

        return levels;
    }

    /// <summary>The indices of the catalogue's playable slots, in order (slot <paramref name="only"/> − 1 alone when it is above 0).</summary>
    public static List<int> PlayableSlots(LevelStorage storage, int only = 0)
    {
        var slots = new List<int>();
        for (int i = 0; i < storage.levelAssets.Count; i++)
        {
            if (storage.levelAssets[i].IsPlayable && (only == 0 || only == i + 1))
            {
                slots.Add(i);
            }
        }

        return slots;
    }

    /// <summary>The level file paths the catalogue lists that it does not refuse, in order.</summary>
    public static List<string> ListFiles(string folder, List<string> errors)
    {
        var files = new List<string>();
        foreach (string? path in ListSlots(folder, errors))
        {
            if (path != null)
            {
                files.Add(path);
            }
        }

        return files;
    }

    /// <summary>
    /// One path per catalogue entry, in order; null where the entry is refused (with one line in
    /// <paramref name="errors"/>): a name that is not a plain file name, a name listed before, or a link that
    /// leads out of the folder. Entries must name files inside the folder.
    /// </summary>
    public static List<string?> ListSlots(string folder, List<string> errors)
    {
        var slots = new List<string?>();
        string catalogue = Path.Combine(folder, FileName);
        string? text = LevelJson.ReadText(catalogue, out string? readError);
        if (text == null)
        {
            errors.Add(readError!);
            return slots;
        }

        try
        {
            using JsonDocument document = JsonDocument.Parse(text);
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("levels", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
            {
                errors.Add($"{catalogue}: $.levels: expected an array of level file names");
                return slots;
            }

            if (list.GetArrayLength() > LevelLimits.MaxCatalogueEntries)
            {
                errors.Add($"{catalogue}: $.levels: too many levels ({list.GetArrayLength()}; at most {LevelLimits.MaxCatalogueEntries}); the rest are left out");
            }

            string? realFolder = LevelFolderLinks.RealDirectory(folder);
            var seen = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (JsonElement entry in list.EnumerateArray())
            {
                int index = slots.Count;
                if (index == LevelLimits.MaxCatalogueEntries)
                {
                    break;
                }

                string? problem = EntryProblem(entry, folder, realFolder, seen, index, out string? path);
                if (problem != null)
                {
                    errors.Add($"{catalogue}: $.levels[{index}]: {problem}");
                }

                slots.Add(path);
            }
        }
        catch (JsonException e)
        {
            errors.Add($"{catalogue}: $: not valid JSON at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}");
        }

        return slots;
    }

    private static string? EntryProblem(JsonElement entry, string folder, string? realFolder, Dictionary<string, int> seen, int index, out string? path)
    {
        path = null;

        // Only plain names: the catalogue must not reach files outside its own folder.
        string? name = LevelJson.StringOf(entry);
        if (name == null || !LevelFileName().IsMatch(name))
        {
            return "expected a file name like \"03-first-bounce.json\" (letters, digits, '-', '_', '.')";
        }

        if (seen.TryGetValue(name, out int first))
        {
            return $"\"{LevelJson.Excerpt(name)}\" is listed already at $.levels[{first}]; this slot is left out";
        }

        seen.Add(name, index);
        string candidate = Path.Combine(folder, name);
        if (LevelFolderLinks.LeadsOutside(candidate, realFolder))
        {
            return $"\"{LevelJson.Excerpt(name)}\" is a link to a file outside the levels folder";
        }

        path = candidate;
        return null;
    }

    // \z, not $: a name must not end in a line break.
    [GeneratedRegex(@"^[A-Za-z0-9_\-][A-Za-z0-9_\-.]*\.json\z")]
    private static partial Regex LevelFileName();
}
