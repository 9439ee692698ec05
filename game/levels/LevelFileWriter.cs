using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine;

/// <summary>
/// Writes a level as the text <see cref="LevelFileReader"/> reads: the header properties on a line each, one
/// placed object per line, numbers in their shortest form that reads back to the same float. Writing what
/// the reader made of a written file gives the same text again, byte for byte.
/// </summary>
public static class LevelFileWriter
{
    /// <summary>The level file text of <paramref name="level"/> (UTF-8 without a byte-order mark when saved; "\n" line ends).</summary>
    public static string Write(LevelFile level)
    {
        var text = new StringBuilder(256 + level.Objects.Count * 96);
        text.Append("{\n");
        text.Append("  \"name\": ").Append(Quoted(level.Name)).Append(",\n");
        LevelCameraPose camera = level.Camera;
        text.Append("  \"camera\": {\"position\": ").Append(Numbers(camera.Position))
            .Append(", \"lookAt\": ").Append(Numbers(camera.LookAt))
            .Append(", \"fieldOfView\": ").Append(Number(camera.FieldOfView)).Append("},\n");
        AimStart aim = level.Aim;
        text.Append("  \"aim\": {\"position\": ").Append(Numbers(aim.Position))
            .Append(", \"yaw\": ").Append(Number(aim.Yaw))
            .Append(", \"pitch\": ").Append(Number(aim.Pitch))
            .Append(", \"maxLength\": ").Append(Number(aim.MaxLength)).Append("},\n");
        if (level.Solution is { } solution)
        {
            text.Append("  \"solution\": {\"yaw\": ").Append(Number(solution.Yaw)).Append(", \"pitch\": ").Append(Number(solution.Pitch)).Append("},\n");
        }

        text.Append("  \"objects\": [");
        for (int i = 0; i < level.Objects.Count; i++)
        {
            text.Append(i == 0 ? "\n    " : ",\n    ");
            WriteObject(text, level.Objects[i]);
        }

        text.Append(level.Objects.Count > 0 ? "\n  ]\n}\n" : "]\n}\n");
        return text.ToString();
    }

    private static void WriteObject(StringBuilder text, LevelObjectEntry entry)
    {
        text.Append("{\"template\": ").Append(Quoted(entry.Template));
        if (entry.Name != null)
        {
            text.Append(", \"name\": ").Append(Quoted(entry.Name));
        }

        text.Append(", \"position\": ").Append(Numbers(entry.Position));
        if (entry.Rotation != Vector3.Zero)
        {
            text.Append(", \"rotation\": ").Append(Numbers(entry.Rotation));
        }

        if (entry.Size is { } size)
        {
            text.Append(", \"size\": ").Append(Numbers(size));
        }

        if (entry.Fields.Count > 0)
        {
            text.Append(", \"fields\": {");
            for (int i = 0; i < entry.Fields.Count; i++)
            {
                LevelFieldValue field = entry.Fields[i];
                text.Append(i == 0 ? "" : ", ").Append(Quoted(field.Field)).Append(": ").Append(Value(field.Value));
            }

            text.Append('}');
        }

        text.Append('}');
    }

    /// <summary>A designer value as it stands in a level file's "fields".</summary>
    public static string Value(object value) => value switch
    {
        float f => Number(f),
        int i => i.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        string s => Quoted(s),
        Vector3 v => Numbers(v),
        Color c => $"[{Number(c.R)}, {Number(c.G)}, {Number(c.B)}, {Number(c.A)}]",
        _ => throw new ArgumentException($"a {value.GetType().Name} cannot be written to a level file", nameof(value)),
    };

    /// <summary>The shortest text that reads back as the same float ("R" keeps "-0" and never uses a comma).</summary>
    public static string Number(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    private static string Numbers(Vector3 v) => $"[{Number(v.X)}, {Number(v.Y)}, {Number(v.Z)}]";

    private static string Quoted(string text) => JsonSerializer.Serialize(text);
}
