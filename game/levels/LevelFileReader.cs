/*
 * Turns level JSON into a checked LevelFile through one descent: ReadFile fetches the text, Parse
 * opens the document, and ReadLevel hands each section to its own Read method. Every step carries
 * the JSON path reached so far, such as $.objects[2].position, and throws LevelFormatException at
 * the first problem, which ends the read. Parse is where that exception becomes the single error
 * line, so callers get either a level with a null error or null with a reason. Nothing is kept
 * between reads; the static fields are only looked up.
 */
using System.Numerics;
using System.Text.Json;
using Engine;

/// <summary>
/// Reads and checks level files. A bad file gives one line "file: JSON path: what is wrong" and no level;
/// template names are checked against <see cref="ContentLibrary"/>, field values against the components.
/// </summary>
public static class LevelFileReader
{
    /// <summary>
    /// These lists are both the filter for unknown properties and the text of the message that
    /// refuses one. A property that is newly read below must be added here too, or files using it
    /// are rejected before it is reached.
    /// </summary>
    private static readonly string[] RootProperties = ["name", "camera", "aim", "solution", "objects"];
    private static readonly string[] CameraProperties = ["position", "lookAt", "fieldOfView"];
    private static readonly string[] AimProperties = ["position", "yaw", "pitch", "maxLength"];
    private static readonly string[] SolutionProperties = ["yaw", "pitch"];
    private static readonly string[] ObjectProperties = ["template", "name", "position", "rotation", "size", "fields"];

    /// <summary>
    /// Each range is applied to every component of a vector, or to the single number, and its text
    /// ends the error message.
    /// </summary>
    private static readonly NumberRange Positions = new(-LevelLimits.Extent, LevelLimits.Extent);
    private static readonly NumberRange Sizes = new(LevelLimits.MinSize, LevelLimits.MaxSize);
    private static readonly NumberRange RotationRange = new(-LevelLimits.MaxRotation, LevelLimits.MaxRotation);
    private static readonly NumberRange Yaws = new(-LevelLimits.MaxYaw, LevelLimits.MaxYaw);
    private static readonly NumberRange Pitches = new(-LevelLimits.MaxPitch, LevelLimits.MaxPitch);

    /// <summary>
    /// Applied when the camera gives no fieldOfView. It goes through the same check as a given
    /// value, so it must stay within 10 to 120.
    /// </summary>
    public const float DefaultFieldOfView = 50f;
    /// <summary>
    /// Must stay above 0 and at most LevelLimits.MaxAimLength, since an aim without maxLength has
    /// this default checked like a given value.
    /// </summary>
    public const float DefaultMaxLength = 14f;

    /// <summary>Reads the file at <paramref name="path"/>; on failure <paramref name="error"/> names it as given.</summary>
    public static LevelFile? ReadFile(string path, out string? error)
    {
        // A null text means the read failed and error already holds the reason; otherwise Parse
        // overwrites error with its own result.
        string? text = LevelJson.ReadText(path, out error);
        return text == null ? null : Parse(path, text, out error);
    }

    /// <summary>Parses level JSON; <paramref name="source"/> names the file in messages.</summary>
    public static LevelFile? Parse(string source, string json, out string? error)
    {
        // Comments in the file are skipped, while a trailing comma is a syntax error. The document
        // is disposed on leaving this block, so the level must hold only converted values, never a
        // JsonElement.
        try
        {
            using JsonDocument document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Skip });
            LevelFile level = ReadLevel(source, document.RootElement);
            error = null;
            return level;
        }
        catch (JsonException e)
        {
            error = $"{source}: $: not valid JSON at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}";
            return null;
        }
        catch (LevelFormatException e)
        {
            error = $"{source}: {e.JsonPath}: {e.Message}";
            return null;
        }
    }

    private static LevelFile ReadLevel(string source, JsonElement root)
    {
        // Comes before any property lookup: TryGetProperty on something other than an object
        // throws InvalidOperationException, which Parse does not catch.
        RequireObject(root, "$", RootProperties);
        string name = RequireString(root, "$", "name");
        LevelCameraPose camera = ReadCamera(Require(root, "$", "camera"), "$.camera");
        AimStart aim = ReadAim(Require(root, "$", "aim"), "$.aim");
        // An absent solution and an explicit null both mean that none is stored. Other optional
        // properties do not accept null.
        AimTurn? solution = root.TryGetProperty("solution", out JsonElement s) && s.ValueKind != JsonValueKind.Null
            ? ReadSolution(s, "$.solution")
            : null;
        List<LevelObjectEntry> objects = ReadObjects(Require(root, "$", "objects"), "$.objects");
        return new LevelFile { Source = source, Name = name, Camera = camera, Aim = aim, Solution = solution, Objects = objects };
    }

    private static LevelCameraPose ReadCamera(JsonElement camera, string path)
    {
        RequireObject(camera, path, CameraProperties);
        Vector3 position = RequireVector(camera, path, "position", Positions);
        Vector3 lookAt = RequireVector(camera, path, "lookAt", Positions);
        float fov = OptionalNumber(camera, path, "fieldOfView", DefaultFieldOfView);
        // Also stops the infinity that an oversized number such as 1e39 reads as.
        if (fov is < 10f or > 120f)
        {
            throw new LevelFormatException($"{path}.fieldOfView", "expected a number between 10 and 120");
        }

        // Compares squares, so points closer than 0.001 units count as the same. The view
        // direction is lookAt minus position, and coinciding points would leave none.
        if (Vector3.DistanceSquared(position, lookAt) < 1e-6f)
        {
            throw new LevelFormatException($"{path}.lookAt", "must differ from the camera's position");
        }

        return new LevelCameraPose(position, lookAt, fov);
    }

    private static AimStart ReadAim(JsonElement aim, string path)
    {
        RequireObject(aim, path, AimProperties);
        Vector3 position = RequireVector(aim, path, "position", Positions);
        // The range is checked on the number as written; AimStart normalises the angle only
        // afterwards.
        float yaw = OptionalNumber(aim, path, "yaw", 0f, Yaws);
        float pitch = OptionalNumber(aim, path, "pitch", 0f, Pitches);
        float maxLength = OptionalNumber(aim, path, "maxLength", DefaultMaxLength);
        // Zero and negative lengths stop here, whereas an infinity passes this test and is refused
        // by the upper limit below.
        if (!(maxLength > 0f))
        {
            throw new LevelFormatException($"{path}.maxLength", "expected a positive number");
        }

        if (maxLength > LevelLimits.MaxAimLength)
        {
            throw new LevelFormatException($"{path}.maxLength", $"expected a positive number up to {LevelLimits.MaxAimLength}");
        }

        return new AimStart(position, yaw, pitch, maxLength);
    }

    private static AimTurn ReadSolution(JsonElement solution, string path)
    {
        RequireObject(solution, path, SolutionProperties);
        return new AimTurn(OptionalNumber(solution, path, "yaw", 0f, Yaws), OptionalNumber(solution, path, "pitch", 0f, Pitches));
    }

    private static List<LevelObjectEntry> ReadObjects(JsonElement objects, string path)
    {
        if (objects.ValueKind != JsonValueKind.Array)
        {
            throw new LevelFormatException(path, "expected an array");
        }

        // Checked before any entry is read, so an oversized list costs no template lookups or
        // conversions.
        if (objects.GetArrayLength() > LevelLimits.MaxObjects)
        {
            throw new LevelFormatException(path, $"too many objects ({objects.GetArrayLength()}; at most {LevelLimits.MaxObjects})");
        }

        var entries = new List<LevelObjectEntry>();
        int heroes = 0;
        int index = 0;
        foreach (JsonElement item in objects.EnumerateArray())
        {
            string itemPath = $"{path}[{index}]";
            LevelObjectEntry entry = ReadObject(item, itemPath);
            if (entry.Template == AimContent.Hero)
            {
                heroes++;
            }

            entries.Add(entry);
            index++;
        }

        // Counted over the whole list, so a level with no hero and one with two fail alike, and
        // the message gives the number found.
        if (heroes != 1)
        {
            throw new LevelFormatException(path, $"expected exactly one \"{AimContent.Hero}\", found {heroes}");
        }

        return entries;
    }

    /// <summary>
    /// Reads one placed object. The template is resolved first because the field values are
    /// converted against its components. A missing name or size stays null, a missing rotation is
    /// zero and missing fields give an empty list, but a property that is present must be valid.
    /// </summary>
    private static LevelObjectEntry ReadObject(JsonElement item, string path)
    {
        RequireObject(item, path, ObjectProperties);
        string templateName = RequireString(item, path, "template");
        if (!ContentLibrary.TryGet(templateName, out SceneObject template))
        {
            // Sorted by ordinal so that the list of known names does not depend on the library's
            // own order.
            throw new LevelFormatException($"{path}.template", $"unknown template \"{LevelJson.Excerpt(templateName)}\" (known: {string.Join(", ", ContentLibrary.Names.Order(StringComparer.Ordinal))})");
        }

        string? name = item.TryGetProperty("name", out _) ? RequireString(item, path, "name") : null;
        Vector3 position = RequireVector(item, path, "position", Positions);
        Vector3 rotation = item.TryGetProperty("rotation", out JsonElement r) ? Vector(r, $"{path}.rotation", RotationRange) : Vector3.Zero;
        Vector3? size = null;
        if (item.TryGetProperty("size", out JsonElement sz))
        {
            // Tested for sign first to give a plainer message: [0, 1, 1] is told to be positive,
            // while a positive size outside Sizes gets the range from Vector below.
            float[]? v = LevelFieldSetter.Numbers(sz, 3);
            if (v == null || !(v[0] > 0f) || !(v[1] > 0f) || !(v[2] > 0f))
            {
                throw new LevelFormatException($"{path}.size", "expected an array of 3 positive numbers");
            }

            size = Vector(sz, $"{path}.size", Sizes);
        }

        var fields = new List<LevelFieldValue>();
        if (item.TryGetProperty("fields", out JsonElement f))
        {
            if (f.ValueKind != JsonValueKind.Object)
            {
                throw new LevelFormatException($"{path}.fields", "expected an object");
            }

            // Entries keep the file's order, and a field written twice yields two values. Convert
            // sets a problem whenever it returns null, which the throw relies on.
            foreach (JsonProperty property in f.EnumerateObject())
            {
                string field = NameOf(property, $"{path}.fields");
                object? value = LevelFieldSetter.Convert(template, field, property.Value, out string? problem);
                if (value == null)
                {
                    throw new LevelFormatException($"{path}.fields.{LevelJson.Excerpt(field)}", problem!);
                }

                fields.Add(new LevelFieldValue(field, value));
            }
        }

        return new LevelObjectEntry { Template = templateName, Name = name, Position = position, Rotation = rotation, Size = size, Fields = fields };
    }

    /// <summary>
    /// Refusing unknown names catches misspellings: "fieldofview" would otherwise be ignored and
    /// the default used silently. The comparison is case-sensitive. Repeated known names pass, and
    /// TryGetProperty then takes the last one.
    /// </summary>
    private static void RequireObject(JsonElement element, string path, string[] known)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new LevelFormatException(path, "expected an object");
        }

        foreach (JsonProperty property in element.EnumerateObject())
        {
            string name = NameOf(property, path);
            if (Array.IndexOf(known, name) < 0)
            {
                throw new LevelFormatException($"{path}.{LevelJson.Excerpt(name)}", $"unknown property (expected one of: {string.Join(", ", known)})");
            }
        }
    }

    /// <summary>
    /// The parent must already have passed RequireObject. A property set to null counts as present,
    /// so its reader refuses it by type instead.
    /// </summary>
    private static JsonElement Require(JsonElement parent, string path, string property) =>
        parent.TryGetProperty(property, out JsonElement value) ? value : throw new LevelFormatException($"{path}.{property}", "missing");

    // Names are shown on screen and in logs: text of a sensible length, nothing a reader cannot print.
    private static string RequireString(JsonElement parent, string path, string property)
    {
        JsonElement value = Require(parent, path, property);
        // Tested ahead of StringOf so that a broken escape gets its own message rather than the
        // one for an empty string.
        if (LevelJson.IsBrokenText(value))
        {
            throw new LevelFormatException($"{path}.{property}", BrokenText);
        }

        string? text = LevelJson.StringOf(value);
        if (string.IsNullOrEmpty(text))
        {
            throw new LevelFormatException($"{path}.{property}", "expected a non-empty string");
        }

        // Length counts UTF-16 units, so a character stored as a surrogate pair counts as two.
        return text.Length <= LevelLimits.MaxNameLength
            ? text
            : throw new LevelFormatException($"{path}.{property}", $"too long ({text.Length} characters; at most {LevelLimits.MaxNameLength})");
    }

    /// <summary>
    /// Worded to stand alone for a value and to complete the sentence "a property name is ..." in
    /// NameOf.
    /// </summary>
    private const string BrokenText = "not valid text (a lone surrogate escape such as \\ud800)";

    /// <summary>
    /// Reports the path of the enclosing object, because an unreadable name cannot be part of a
    /// path.
    /// </summary>
    private static string NameOf(JsonProperty property, string path) =>
        LevelJson.NameOf(property) ?? throw new LevelFormatException(path, "a property name is " + BrokenText);

    private static Vector3 RequireVector(JsonElement parent, string path, string property, NumberRange range) =>
        Vector(Require(parent, path, property), $"{path}.{property}", range);

    private static Vector3 Vector(JsonElement value, string path, NumberRange range)
    {
        // Numbers gives null for a wrong length or a non-number. An oversized component arrives as
        // an infinity and fails the range check instead.
        float[]? v = LevelFieldSetter.Numbers(value, 3);
        if (v == null)
        {
            throw new LevelFormatException(path, "expected an array of 3 numbers");
        }

        return range.Contains(v[0]) && range.Contains(v[1]) && range.Contains(v[2])
            ? new Vector3(v[0], v[1], v[2])
            : throw new LevelFormatException(path, $"expected an array of 3 numbers {range}");
    }

    private static float OptionalNumber(JsonElement parent, string path, string property, float fallback, NumberRange range)
    {
        // The fallback is range-checked as well, so it has to lie inside the range; 0 does for yaw
        // and pitch, whose ranges are symmetric.
        float value = OptionalNumber(parent, path, property, fallback);
        return range.Contains(value) ? value : throw new LevelFormatException($"{path}.{property}", $"expected a number {range}");
    }

    // A number too large for a float reads as an infinity here; the caller's range refuses it.
    private static float OptionalNumber(JsonElement parent, string path, string property, float fallback)
    {
        if (!parent.TryGetProperty(property, out JsonElement value))
        {
            return fallback;
        }

        // The kind is tested first because TryGetSingle throws on anything but a number; a quoted
        // "12" is therefore refused, not converted.
        return value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float f)
            ? f
            : throw new LevelFormatException($"{path}.{property}", "expected a number");
    }

    /// <summary>
    /// Keeps the JSON path apart from the message so that Parse can join source, path and message
    /// in one place. Being private, it must be caught within this class.
    /// </summary>
    private sealed class LevelFormatException(string jsonPath, string message) : Exception(message)
    {
        public string JsonPath { get; } = jsonPath;
    }
}
