/*
 * Turns JSON elements into checked values, so that a bad file fails at the first wrong field with
 * its path. Callers pass the parent element, its path and a property name; each helper appends the
 * name to the path for its message. A reader calls RequireObject first, then the typed helpers,
 * which look the property up themselves. Absence is handled apart from a wrong value: a fallback
 * covers a property that is missing, while an explicit null or a wrong type still throws. No state
 * is kept between calls.
 */
using System.Numerics;
using System.Text.Json;

/// <summary>
/// Reading helpers for the Playground file: each check throws a <see cref="PlaygroundFormatException"/>
/// naming the JSON path of the value and what is wrong with it.
/// </summary>
internal static class PlaygroundJson
{
    /// <summary>
    /// Call this before the other helpers read from the element: TryGetProperty throws an
    /// InvalidOperationException on anything but an object, which would carry no JSON path.
    /// Refusing unknown names also catches a misspelt optional property, which would otherwise
    /// quietly take its fallback.
    /// </summary>
    public static void RequireObject(JsonElement element, string path, string[] known)
    {
        if (element.ValueKind != JsonValueKind.Object) throw new PlaygroundFormatException(path, "expected an object");
        foreach (JsonProperty property in element.EnumerateObject())
        {
            // The comparison is exact and case-sensitive, so "Speed" is refused where "speed" is
            // known. A new property must be added to the caller's list as well as read.
            if (Array.IndexOf(known, property.Name) < 0)
            {
                throw new PlaygroundFormatException($"{path}.{property.Name}", $"unknown property (expected one of: {string.Join(", ", known)})");
            }
        }
    }

    public static JsonElement Require(JsonElement parent, string path, string property) =>
        parent.TryGetProperty(property, out JsonElement value) ? value : throw new PlaygroundFormatException($"{path}.{property}", "missing");

    public static string String(JsonElement parent, string path, string property)
    {
        JsonElement value = Require(parent, path, property);
        return value.ValueKind == JsonValueKind.String && value.GetString()!.Length > 0
            ? value.GetString()!
            : throw new PlaygroundFormatException($"{path}.{property}", "expected a non-empty string");
    }

    public static Vector3 Vector(JsonElement parent, string path, string property) =>
        Vector(Require(parent, path, property), $"{path}.{property}");

    /// <summary>
    /// The fallback is returned unchecked and just for an absent property; one that is present but
    /// malformed throws.
    /// </summary>
    public static Vector3 OptionalVector(JsonElement parent, string path, string property, Vector3 fallback) =>
        parent.TryGetProperty(property, out JsonElement value) ? Vector(value, $"{path}.{property}") : fallback;

    public static Vector3 Vector(JsonElement value, string path)
    {
        // A null result means the element was not accepted as 3 numbers; it becomes an exception
        // here, where the path is known.
        float[]? v = LevelFieldSetter.Numbers(value, 3);
        return v != null ? new Vector3(v[0], v[1], v[2]) : throw new PlaygroundFormatException(path, "expected an array of 3 numbers");
    }

    /// <summary>A finite number; <paramref name="fallback"/> when absent, and it must be positive when <paramref name="positive"/>.</summary>
    public static float Number(JsonElement parent, string path, string property, float? fallback, bool positive)
    {
        if (!parent.TryGetProperty(property, out JsonElement value))
        {
            return fallback ?? throw new PlaygroundFormatException($"{path}.{property}", "missing");
        }

        // A wrong kind or an unreadable number becomes NaN, so the single finiteness test below
        // refuses these together with values that overflow to infinity.
        float f = value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float read) ? read : float.NaN;
        // Zero counts as not positive. The fallback has already been returned above, so it is not
        // held to this rule.
        if (!float.IsFinite(f) || (positive && !(f > 0f)))
        {
            throw new PlaygroundFormatException($"{path}.{property}", positive ? "expected a positive number" : "expected a number");
        }

        return f;
    }

    /// <summary>A true or false; <paramref name="fallback"/> when absent.</summary>
    public static bool Bool(JsonElement parent, string path, string property, bool fallback)
    {
        if (!parent.TryGetProperty(property, out JsonElement value)) return fallback;
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new PlaygroundFormatException($"{path}.{property}", "expected true or false"),
        };
    }

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>; <paramref name="fallback"/> when absent.</summary>
    public static int Integer(JsonElement parent, string path, string property, int fallback, int min, int max)
    {
        if (!parent.TryGetProperty(property, out JsonElement value)) return fallback;
        // TryGetInt32 fails on fractions and on values beyond the int range, so with limits 1 to
        // 1000 both 2.5 and 5000000000 end in the same message as 0. Both limits are inclusive.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int read) && read >= min && read <= max) return read;
        throw new PlaygroundFormatException($"{path}.{property}", $"expected a whole number from {min} to {max}");
    }

    /// <summary>Three positive numbers.</summary>
    public static Vector3 PositiveVector(JsonElement parent, string path, string property)
    {
        Vector3 v = Vector(parent, path, property);
        // One zero or negative component refuses the whole vector: (2, 0, 1) throws, naming the
        // property and not the component.
        return v.X > 0f && v.Y > 0f && v.Z > 0f ? v : throw new PlaygroundFormatException($"{path}.{property}", "expected an array of 3 positive numbers");
    }

    /// <summary>An array of points, at least one.</summary>
    public static List<Vector3> Points(JsonElement parent, string path, string property)
    {
        JsonElement value = Require(parent, path, property);
        string at = $"{path}.{property}";
        if (value.ValueKind != JsonValueKind.Array) throw new PlaygroundFormatException(at, "expected an array of points");
        var points = new List<Vector3>();
        int i = 0;
        foreach (JsonElement item in value.EnumerateArray())
        {
            // The index is used before it is raised, so paths count from zero: a bad second point
            // is reported at [1].
            points.Add(Vector(item, $"{at}[{i++}]"));
        }

        return points.Count > 0 ? points : throw new PlaygroundFormatException(at, "expected at least one point");
    }

    /// <summary>
    /// Gives the raw elements for the caller to check one by one. An absent optional property
    /// yields an empty list, but "required" demands just presence: an empty array passes either
    /// way, so a caller needing at least one item must count them itself.
    /// </summary>
    public static List<JsonElement> Items(JsonElement parent, string path, string property, bool required)
    {
        if (!parent.TryGetProperty(property, out JsonElement value))
        {
            return required ? throw new PlaygroundFormatException($"{path}.{property}", "missing") : [];
        }

        if (value.ValueKind != JsonValueKind.Array) throw new PlaygroundFormatException($"{path}.{property}", "expected an array");
        var items = new List<JsonElement>();
        foreach (JsonElement item in value.EnumerateArray()) items.Add(item);
        return items;
    }
}

/// <summary>What is wrong with a value of the Playground file, and where (a JSON path).</summary>
internal sealed class PlaygroundFormatException(string jsonPath, string message) : Exception(message)
{
    /// <summary>
    /// Kept apart from the message, which does not contain the path; whoever reports the error has
    /// to combine the two.
    /// </summary>
    public string JsonPath { get; } = jsonPath;
}
