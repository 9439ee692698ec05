using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Engine;

/// <summary>
/// The designer fields the side panel offers for a template: the public value fields (numbers, switches,
/// text, vectors, colours) of the components on the template's own object, the ones a level file can set
/// by their plain name. Also turns a value into the text a field shows and typed text into level-file JSON.
/// </summary>
public static class EditorFields
{
    /// <summary>One field: its name and the template's own value.</summary>
    public sealed record Field(string Name, Type Type, object? Default);

    // Shared by every engine in the process, which may run on several threads.
    private static readonly ConcurrentDictionary<string, List<Field>> Cache = new(StringComparer.Ordinal);

    public static IReadOnlyList<Field> For(string template)
    {
        if (Cache.TryGetValue(template, out List<Field>? known))
        {
            return known;
        }

        var fields = new List<Field>();
        if (ContentLibrary.TryGet(template, out SceneObject root))
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (Component component in root.GetComponents<Component>())
            {
                foreach (FieldInfo info in component.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
                {
                    if (!info.IsInitOnly && IsValue(info.FieldType) && seen.Add(info.Name))
                    {
                        fields.Add(new Field(info.Name, info.FieldType, info.GetValue(component)));
                    }
                }
            }
        }

        return Cache.GetOrAdd(template, fields);
    }

    /// <summary>A value as the panel shows it: numbers plainly, vectors and colours as numbers with spaces.</summary>
    public static string Show(object? value) => value switch
    {
        null => "",
        float f => LevelFileWriter.Number(f),
        Vector3 v => $"{LevelFileWriter.Number(v.X)} {LevelFileWriter.Number(v.Y)} {LevelFileWriter.Number(v.Z)}",
        Color c => $"{LevelFileWriter.Number(c.R)} {LevelFileWriter.Number(c.G)} {LevelFileWriter.Number(c.B)} {LevelFileWriter.Number(c.A)}",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>Typed text as the JSON the level reader checks: "1 2 3" becomes [1, 2, 3] for vectors and colours.</summary>
    public static string AsJson(Type type, string text)
    {
        if (type == typeof(Vector3) || type == typeof(Color))
        {
            return "[" + string.Join(", ", text.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries)) + "]";
        }

        return type == typeof(string) ? System.Text.Json.JsonSerializer.Serialize(text) : text.Trim();
    }

    /// <summary>Numbers typed with spaces or commas, or null unless there are exactly <paramref name="count"/>.</summary>
    public static float[]? Numbers(string text, int count)
    {
        string[] parts = text.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != count)
        {
            return null;
        }

        var numbers = new float[count];
        for (int i = 0; i < count; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i]) || !float.IsFinite(numbers[i]))
            {
                return null;
            }
        }

        return numbers;
    }

    private static bool IsValue(Type type) =>
        type == typeof(float) || type == typeof(int) || type == typeof(bool) || type == typeof(string) || type == typeof(Vector3) || type == typeof(Color);
}
