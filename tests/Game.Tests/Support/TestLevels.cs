using System.Numerics;
using Engine;

namespace Game.Tests.Support;

/// <summary>Levels for tests, written as level files and built with the game's own content.</summary>
public static class TestLevels
{
    /// <summary>The walls, floor and hero every test arena has; the aim starts at (0, 1, -6.5) looking along +z.</summary>
    public const string Arena = """
        {"template": "hero", "position": [0, 0, -6.5]},
        {"template": "floor", "position": [0, -0.25, 0], "size": [9, 0.5, 18]},
        {"template": "wall", "position": [-4.75, 1.5, 0], "size": [0.5, 3, 19]},
        {"template": "wall", "position": [4.75, 1.5, 0], "size": [0.5, 3, 19]},
        {"template": "wall", "position": [0, 1.5, 9.25], "size": [10, 3, 0.5]},
        {"template": "wall", "position": [0, 1.5, -9.25], "size": [10, 3, 0.5]}
        """;

    public static string Json(string objects = "", float maxLength = 12f, string solution = "") =>
        "{\"name\": \"Test\", \"camera\": {\"position\": [0, 21, -14.5], \"lookAt\": [0, 0, 0.8]}, "
        + $"\"aim\": {{\"position\": [0, 1, -6.5], \"maxLength\": {maxLength.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}, "
        + (solution.Length > 0 ? $"\"solution\": {solution}, " : "")
        + "\"objects\": [" + Arena + (objects.Length > 0 ? ", " + objects : "") + "]}";

    public static LevelFile Parse(string json)
    {
        LevelFile? level = LevelFileReader.Parse("test.json", json, out string? error);
        Assert.True(level != null, error);
        return level!;
    }

    /// <summary>Builds the level into the scene and runs its first frame.</summary>
    public static LevelController Load(GameEngine engine, string json)
    {
        LevelController level = LevelBuilder.Instantiate(Parse(json));
        engine.Frame();
        return level;
    }

    /// <summary>Releases the aim at once: press and release in one frame, no drag.</summary>
    public static void Release(GameEngine engine)
    {
        var centre = new Vector2(540f, 960f);
        engine.Run.PointerPress(centre);
        engine.Frame();
        engine.Run.PointerRelease(centre);
        engine.Frame();
    }
}
