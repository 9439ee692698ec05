/*
 * Turns the Playground's JSON text into a PlaygroundFile that the builder can use without checking
 * again. ReadFile loads the text and passes it to Parse, which opens the document and has Read go
 * through the root section by section; joystick, lantern and crate walls go to
 * PlaygroundPieceReader. A section method that meets a bad value throws PlaygroundFormatException
 * with the JSON path, and Parse turns it into the error line, so the first problem found is the
 * one reported. Template names are looked up in ContentLibrary, so it must hold its templates
 * before a file is parsed.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using static PlaygroundJson;

/// <summary>
/// Reads and checks the Playground file. A bad file gives one line "file: JSON path: what is wrong" and
/// no Playground, as a bad level file does; templates are checked against <see cref="ContentLibrary"/>.
/// </summary>
public static class PlaygroundFileReader
{
    /// <summary>The Playground shipped with the game, next to the level files.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "playground", "playground.json");

    /// <summary>
    /// These lists go to RequireObject along with the element of their kind. A property added to a
    /// section below needs its name here as well.
    /// </summary>
    private static readonly string[] RootProperties = ["name", "camera", "navigation", "objects", "hero", "guards", "escort", "flags", "joystick", "lantern", "crateWalls"];
    private static readonly string[] CameraProperties = ["position", "lookAt", "fieldOfView"];
    private static readonly string[] NavigationProperties = ["agentRadius", "agentHeight", "maxStep", "maxSlope"];
    private static readonly string[] ObjectProperties = ["template", "name", "position", "rotation", "size"];
    private static readonly string[] HeroProperties = ["position", "speed"];
    private static readonly string[] GuardProperties = ["name", "position", "yaw", "route", "vision", "wait", "patrolSpeed", "chasingSpeed"];
    private static readonly string[] VisionProperties = ["size", "center"];
    private static readonly string[] EscortProperties = ["name", "position", "route", "flags", "speed"];
    private static readonly string[] FlagProperties = ["name", "position"];

    /// <summary>Reads the file at <paramref name="path"/>; on failure <paramref name="error"/> names it as given.</summary>
    public static PlaygroundFile? ReadFile(string path, out string? error)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No JSON has been parsed yet, so the path part of the message is the root, "$".
            error = $"{path}: $: cannot be read ({e.Message})";
            return null;
        }

        return Parse(path, text, out error);
    }

    /// <summary>Parses Playground JSON; <paramref name="source"/> names the file in messages.</summary>
    public static PlaygroundFile? Parse(string source, string json, out string? error)
    {
        // The document is disposed when this block is left, so the result must hold plain values
        // and strings, never a JsonElement. Comments in the JSON are skipped, while trailing
        // commas remain a JSON error.
        try
        {
            using JsonDocument document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            PlaygroundFile file = Read(source, document.RootElement);
            error = null;
            return file;
        }
        catch (JsonException e)
        {
            error = $"{source}: $: not valid JSON at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}";
            return null;
        }
        catch (PlaygroundFormatException e)
        {
            error = $"{source}: {e.JsonPath}: {e.Message}";
            return null;
        }
    }

    /// <summary>
    /// Flags are read before the other sections because the escort's flag names are checked against
    /// them. The initializer then runs from top to bottom, which decides which of several mistakes
    /// is reported. An absent escort gives null, but one written as JSON null still goes to
    /// ReadEscort.
    /// </summary>
    private static PlaygroundFile Read(string source, JsonElement root)
    {
        RequireObject(root, "$", RootProperties);
        var flags = new List<PlaygroundFlag>();
        List<JsonElement> flagItems = Items(root, "$", "flags", required: false);
        for (int i = 0; i < flagItems.Count; i++)
        {
            string path = $"$.flags[{i}]";
            RequireObject(flagItems[i], path, FlagProperties);
            flags.Add(new PlaygroundFlag(String(flagItems[i], path, "name"), Vector(flagItems[i], path, "position")));
        }

        return new PlaygroundFile
        {
            Source = source,
            Name = String(root, "$", "name"),
            Camera = ReadCamera(Require(root, "$", "camera"), "$.camera"),
            Navigation = ReadNavigation(Require(root, "$", "navigation"), "$.navigation"),
            Objects = ReadObjects(root),
            Hero = ReadHero(Require(root, "$", "hero"), "$.hero"),
            Guards = ReadGuards(root),
            Escort = root.TryGetProperty("escort", out JsonElement escort) ? ReadEscort(escort, "$.escort", flags) : null,
            Flags = flags,
            Joystick = PlaygroundPieceReader.ReadJoystick(root),
            Lantern = PlaygroundPieceReader.ReadLantern(root),
            CrateWalls = PlaygroundPieceReader.ReadCrateWalls(root),
        };
    }

    private static LevelCameraPose ReadCamera(JsonElement camera, string path)
    {
        RequireObject(camera, path, CameraProperties);
        Vector3 position = Vector(camera, path, "position");
        Vector3 lookAt = Vector(camera, path, "lookAt");
        float fov = Number(camera, path, "fieldOfView", LevelFileReader.DefaultFieldOfView, positive: true);
        // Both ends are allowed: 10 and 120 pass, 9.9 does not.
        if (fov is < 10f or > 120f) throw new PlaygroundFormatException($"{path}.fieldOfView", "expected a number between 10 and 120");
        // A camera needs a direction to look in. The limit is on the squared distance, so points
        // closer than 0.001 units count as the same.
        if (Vector3.DistanceSquared(position, lookAt) < 1e-6f) throw new PlaygroundFormatException($"{path}.lookAt", "must differ from the camera's position");
        return new LevelCameraPose(position, lookAt, fov);
    }

    /// <summary>
    /// The slope is read and checked first, so a bad slope is reported ahead of a bad radius. The
    /// radius is the one setting here without a default value.
    /// </summary>
    private static PlaygroundNavigation ReadNavigation(JsonElement navigation, string path)
    {
        RequireObject(navigation, path, NavigationProperties);
        float maxSlope = Number(navigation, path, "maxSlope", 45f, positive: true);
        if (maxSlope >= 90f) throw new PlaygroundFormatException($"{path}.maxSlope", "expected degrees below 90");
        return new PlaygroundNavigation(
            Number(navigation, path, "agentRadius", null, positive: true),
            Number(navigation, path, "agentHeight", 2f, positive: true),
            Number(navigation, path, "maxStep", 0.4f, positive: true),
            maxSlope);
    }

    private static List<LevelObjectEntry> ReadObjects(JsonElement root)
    {
        var entries = new List<LevelObjectEntry>();
        List<JsonElement> items = Items(root, "$", "objects", required: true);
        for (int i = 0; i < items.Count; i++)
        {
            string path = $"$.objects[{i}]";
            JsonElement item = items[i];
            RequireObject(item, path, ObjectProperties);
            string template = String(item, path, "template");
            // The builder ignores the result of its own template lookup and relies on this check.
            // The known names are sorted so the message reads the same whatever order the library
            // lists them in.
            if (!ContentLibrary.Contains(template))
            {
                throw new PlaygroundFormatException($"{path}.template", $"unknown template \"{template}\" (known: {string.Join(", ", ContentLibrary.Names.Order(StringComparer.Ordinal))})");
            }

            // An omitted size becomes (1, 1, 1), not null, so the builder sets that scale on the
            // placed copy.
            Vector3 size = OptionalVector(item, path, "size", Vector3.One);
            if (size.X <= 0f || size.Y <= 0f || size.Z <= 0f) throw new PlaygroundFormatException($"{path}.size", "expected an array of 3 positive numbers");
            entries.Add(new LevelObjectEntry
            {
                Template = template,
                Name = item.TryGetProperty("name", out _) ? String(item, path, "name") : null,
                Position = Vector(item, path, "position"),
                Rotation = OptionalVector(item, path, "rotation", Vector3.Zero),
                Size = size,
            });
        }

        return entries;
    }

    private static PlaygroundHero ReadHero(JsonElement hero, string path)
    {
        RequireObject(hero, path, HeroProperties);
        return new PlaygroundHero(Vector(hero, path, "position"), Number(hero, path, "speed", 4f, positive: true));
    }

    private static List<PlaygroundGuard> ReadGuards(JsonElement root)
    {
        var guards = new List<PlaygroundGuard>();
        List<JsonElement> items = Items(root, "$", "guards", required: false);
        for (int i = 0; i < items.Count; i++)
        {
            string path = $"$.guards[{i}]";
            JsonElement guard = items[i];
            RequireObject(guard, path, GuardProperties);
            JsonElement vision = Require(guard, path, "vision");
            string visionPath = path + ".vision";
            RequireObject(vision, visionPath, VisionProperties);
            // The size is checked before the guard is made because the default centre is derived
            // from it. With a size of (4, 2, 6) the centre is (0, 1, 3), so the box starts at the
            // guard and reaches 6 units along its local z axis, from its feet to a height of 2.
            Vector3 visionSize = Vector(vision, visionPath, "size");
            if (visionSize.X <= 0f || visionSize.Y <= 0f || visionSize.Z <= 0f) throw new PlaygroundFormatException($"{visionPath}.size", "expected an array of 3 positive numbers");
            guards.Add(new PlaygroundGuard(
                String(guard, path, "name"),
                Vector(guard, path, "position"),
                Number(guard, path, "yaw", 0f, positive: false),
                Points(guard, path, "route"),
                visionSize,
                OptionalVector(vision, visionPath, "center", new Vector3(0f, 1f, visionSize.Z * 0.5f)),
                Number(guard, path, "wait", 2f, positive: true),
                Number(guard, path, "patrolSpeed", 0.2f, positive: true),
                Number(guard, path, "chasingSpeed", 0.45f, positive: true)));
        }

        return guards;
    }

    /// <summary>
    /// Returns flag names, not positions; the builder looks them up in its dictionary of flags. The
    /// file's order is kept and a flag may be named more than once, which makes the escort visit it
    /// again.
    /// </summary>
    private static PlaygroundEscortEntry ReadEscort(JsonElement escort, string path, List<PlaygroundFlag> flags)
    {
        RequireObject(escort, path, EscortProperties);
        var flagNames = new List<string>();
        List<JsonElement> items = Items(escort, path, "flags", required: true);
        for (int i = 0; i < items.Count; i++)
        {
            string itemPath = $"{path}.flags[{i}]";
            // GetString throws InvalidOperationException on a number or an object, which Parse
            // does not catch, so the kind is tested first and other kinds become null.
            string? name = items[i].ValueKind == JsonValueKind.String ? items[i].GetString() : null;
            // The comparison is case-sensitive, like the builder's ordinal dictionary, so a name
            // accepted here is found there. With a single flag "North", the entry "north" is
            // refused at its own index, such as $.escort.flags[1].
            if (name is null || flags.FindIndex(f => f.Name == name) < 0)
            {
                throw new PlaygroundFormatException(itemPath, "expected the name of a flag of $.flags");
            }

            flagNames.Add(name);
        }

        return new PlaygroundEscortEntry(String(escort, path, "name"), Vector(escort, path, "position"), Points(escort, path, "route"), flagNames,
            Number(escort, path, "speed", 3f, positive: true));
    }
}
