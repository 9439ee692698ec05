using System.Globalization;
using System.Text.RegularExpressions;

/// <summary>Edits of a level file's text that keep the rest of the file exactly as the designer wrote it.</summary>
public static partial class LevelFileText
{
    /// <summary>The file's text with its "solution" replaced, or added after the "aim" line when it has none.</summary>
    public static string WithSolution(string json, AimTurn aim)
    {
        string solution = string.Create(CultureInfo.InvariantCulture, $"\"solution\": {{\"yaw\": {aim.Yaw:0.0##}, \"pitch\": {aim.Pitch:0.0##}}}");
        if (SolutionProperty().IsMatch(json))
        {
            return SolutionProperty().Replace(json, solution, 1);
        }

        Match aimLine = AimProperty().Match(json);
        return aimLine.Success
            ? json.Insert(aimLine.Index + aimLine.Length, "  " + solution + ",\n")
            : json;
    }

    [GeneratedRegex("\"solution\"\\s*:\\s*\\{[^}]*\\}")]
    private static partial Regex SolutionProperty();

    [GeneratedRegex("[ \\t]*\"aim\"\\s*:\\s*\\{[^}]*\\}\\s*,[ \\t]*\\r?\\n")]
    private static partial Regex AimProperty();
}
