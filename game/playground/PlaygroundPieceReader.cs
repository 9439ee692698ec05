using System.Numerics;
using System.Text.Json;
using Korvane;
using static PlaygroundJson;

/// <summary>
/// Reads the Playground file's framework showcases: the joystick that steers the hero, the lantern on its
/// Bezier loop and the crate walls of box placers. Values the framework would take but cannot work with
/// (a joystick radius of zero, a path without control points, a grid step of zero, a grid of millions of
/// crates) are refused here with the field that holds them.
/// </summary>
internal static class PlaygroundPieceReader
{
    /// <summary>Crates one wall may hold: each is a static collider and a draw of its own.</summary>
    public const int MaxCratesPerWall = 500;

    private static readonly string[] JoystickProperties = ["dragSize", "clamp", "mouseDownFollow"];
    private static readonly string[] LanternProperties = ["name", "position", "points", "segmentCount", "speed"];
    private static readonly string[] PointProperties = ["position", "rotation", "weight"];
    private static readonly string[] CrateWallProperties = ["name", "position", "yaw", "size", "spacing", "fillInterior"];

    public static PlaygroundJoystickEntry ReadJoystick(JsonElement root)
    {
        var defaults = new VirtualJoyStickSharedData();
        if (!root.TryGetProperty("joystick", out JsonElement joystick)) return new PlaygroundJoystickEntry(defaults.DragSize, defaults.Clamp, defaults.MouseDownFollow);
        const string path = "$.joystick";
        RequireObject(joystick, path, JoystickProperties);
        return new PlaygroundJoystickEntry(
            Number(joystick, path, "dragSize", defaults.DragSize, positive: true),
            Bool(joystick, path, "clamp", defaults.Clamp),
            Bool(joystick, path, "mouseDownFollow", defaults.MouseDownFollow));
    }

    public static PlaygroundLanternEntry? ReadLantern(JsonElement root)
    {
        if (!root.TryGetProperty("lantern", out JsonElement lantern)) return null;
        const string path = "$.lantern";
        RequireObject(lantern, path, LanternProperties);
        var points = new List<PlaygroundBezierPoint>();
        List<JsonElement> items = Items(lantern, path, "points", required: true);
        for (int i = 0; i < items.Count; i++)
        {
            string at = $"{path}.points[{i}]";
            RequireObject(items[i], at, PointProperties);
            points.Add(new PlaygroundBezierPoint(
                Vector(items[i], at, "position"),
                OptionalVector(items[i], at, "rotation", Vector3.Zero),
                Number(items[i], at, "weight", 1f, positive: true)));
        }

        if (points.Count == 0) throw new PlaygroundFormatException($"{path}.points", "expected at least one control point");
        return new PlaygroundLanternEntry(String(lantern, path, "name"), Vector(lantern, path, "position"), points,
            Integer(lantern, path, "segmentCount", 20, 1, 1000), Number(lantern, path, "speed", 2f, positive: true));
    }

    public static List<PlaygroundCrateWall> ReadCrateWalls(JsonElement root)
    {
        var walls = new List<PlaygroundCrateWall>();
        List<JsonElement> items = Items(root, "$", "crateWalls", required: false);
        for (int i = 0; i < items.Count; i++)
        {
            string path = $"$.crateWalls[{i}]";
            JsonElement item = items[i];
            RequireObject(item, path, CrateWallProperties);
            var wall = new PlaygroundCrateWall(
                String(item, path, "name"),
                Vector(item, path, "position"),
                Number(item, path, "yaw", 0f, positive: false),
                PositiveVector(item, path, "size"),
                PositiveVector(item, path, "spacing"),
                Bool(item, path, "fillInterior", false));
            // Each axis first, by the placer's own rule, so a huge grid is refused before its count could overflow.
            bool fits = Cells(wall.Size.X, wall.Spacing.X) <= MaxCratesPerWall && Cells(wall.Size.Y, wall.Spacing.Y) <= MaxCratesPerWall
                && Cells(wall.Size.Z, wall.Spacing.Z) <= MaxCratesPerWall;
            int count = fits ? new BoxObjectPlacer { size = wall.Size, spacing = wall.Spacing, fillInterior = wall.FillInterior }.GetObjectCount() : int.MaxValue;
            if (count > MaxCratesPerWall) throw new PlaygroundFormatException($"{path}.size", (fits ? $"gives {count} crates" : $"gives more than {MaxCratesPerWall} crates") + $" at this spacing (at most {MaxCratesPerWall})");
            walls.Add(wall);
        }

        return walls;
    }

    private static int Cells(float size, float spacing) =>
        new BoxObjectPlacer { size = new Vector3(size, 1f, 1f), spacing = new Vector3(spacing, 1f, 1f), fillInterior = true }.GetObjectCount();
}
