using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine;

/// <summary>
/// Sets designer values from level files on the components of a placed template: the first component in
/// the tree (depth first) with a public instance field of that name receives it; "Type.field" names the
/// component type where several have a field of that name. Only plain value types can be set this way
/// (numbers, booleans, strings, vectors, colours).
/// </summary>
public static class LevelFieldSetter
{
    private static readonly Dictionary<(Type, string), FieldInfo?> Cache = new();

    /// <summary>Finds the field on <paramref name="template"/>'s components and converts <paramref name="json"/>; null with a reason if not possible.</summary>
    public static object? Convert(SceneObject template, string field, JsonElement json, out string? problem)
    {
        FieldInfo? info = FindField(template, field, out _);
        if (info == null)
        {
            problem = $"no component of \"{template.Name}\" has a field \"{LevelJson.Excerpt(field)}\"";
            return null;
        }

        Type type = info.FieldType;
        object? value = type switch
        {
            _ when type == typeof(float) => json.ValueKind == JsonValueKind.Number && json.TryGetSingle(out float f) ? f : null,
            _ when type == typeof(int) => json.ValueKind == JsonValueKind.Number && json.TryGetInt32(out int i) ? i : null,
            _ when type == typeof(bool) => json.ValueKind is JsonValueKind.True or JsonValueKind.False ? json.GetBoolean() : null,
            _ when type == typeof(string) => LevelJson.StringOf(json),
            _ when type == typeof(Vector3) => Numbers(json, 3) is { } v ? new Vector3(v[0], v[1], v[2]) : null,
            _ when type == typeof(Color) => (Numbers(json, 4) ?? Numbers(json, 3)) is { } c ? new Color(c[0], c[1], c[2], c.Length > 3 ? c[3] : 1f) : null,
            _ => null,
        };

        if (value == null)
        {
            problem = Expected(type) is { } expected
                ? $"expected {expected}"
                : $"field \"{LevelJson.Excerpt(field)}\" ({type.Name}) cannot be set from a level file";
            return null;
        }

        // Numbers are held to a range the physics and the flight can take.
        string name = field[(field.LastIndexOf('.') + 1)..];
        NumberRange range = type == typeof(Color) ? LevelFieldRanges.Channel : LevelFieldRanges.For(name);
        bool inRange = value switch
        {
            float f => range.Contains(f),
            int i => range.Contains(i),
            Vector3 v => range.Contains(v.X) && range.Contains(v.Y) && range.Contains(v.Z) && (name != "axis" || v != Vector3.Zero),
            Color c => range.Contains(c.R) && range.Contains(c.G) && range.Contains(c.B) && range.Contains(c.A),
            _ => true,
        };

        problem = inRange ? null : $"expected {Expected(type)} {range}{(name == "axis" ? ", not all 0" : "")}";
        return inRange ? value : null;
    }

    /// <summary>Sets a converted value on the first component of <paramref name="obj"/>'s tree that has the field.</summary>
    public static void Apply(SceneObject obj, LevelFieldValue value)
    {
        FieldInfo info = FindField(obj, value.Field, out Component? owner)!;
        info.SetValue(owner, value.Value);
    }

    private static FieldInfo? FindField(SceneObject root, string name, out Component? owner)
    {
        int dot = name.LastIndexOf('.');
        string? typeName = dot > 0 ? name[..dot] : null;
        string field = dot > 0 ? name[(dot + 1)..] : name;
        Component[] components = root.GetComponentsInChildren<Component>(true);
        foreach (Component component in components)
        {
            Type type = component.GetType();
            if (typeName != null && type.Name != typeName)
            {
                continue;
            }

            FieldInfo? info;
            // Level files are read on two workers at once while the game starts (the warm-up's and the catalogue's).
            lock (Cache)
            {
                if (!Cache.TryGetValue((type, field), out info))
                {
                    info = type.GetField(field, BindingFlags.Public | BindingFlags.Instance);
                    Cache[(type, field)] = info;
                }
            }

            if (info != null && !info.IsInitOnly)
            {
                owner = component;
                return info;
            }
        }

        owner = null;
        return null;
    }

    private static string? Expected(Type type) => type switch
    {
        _ when type == typeof(float) => "a number",
        _ when type == typeof(int) => "a whole number",
        _ when type == typeof(bool) => "true or false",
        _ when type == typeof(string) => "a string",
        _ when type == typeof(Vector3) => "an array of 3 numbers",
        _ when type == typeof(Color) => "an array of 3 or 4 numbers",
        _ => null,
    };

    /// <summary>
    /// The <paramref name="count"/> numbers of a JSON array, or null. A number too large for a float reads as
    /// an infinity, which every caller's range check then refuses.
    /// </summary>
    internal static float[]? Numbers(JsonElement json, int count)
    {
        if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() != count)
        {
            return null;
        }

        var values = new float[count];
        int i = 0;
        foreach (JsonElement item in json.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out float v))
            {
                return null;
            }

            values[i++] = v;
        }

        return values;
    }
}
