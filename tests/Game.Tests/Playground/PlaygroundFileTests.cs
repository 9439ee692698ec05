/*
 * Checks how the Playground's JSON file is read, both as shipped and with one fault put in. The
 * broken cases parse the shipped file into a JSON tree, let Break change one spot, and hand the
 * text back to the reader, which must return null and a one-line error with the source and the
 * field's path. Starting from the shipped file keeps the rest valid, so the error can only come
 * from that change. The last test goes through PlaygroundScene.Open and checks that a failed read
 * leaves the running scene in place.
 */
using System.Text.Json.Nodes;
using Engine;
using Game.Tests.Support;

namespace Game.Tests.Playground;

public sealed class PlaygroundFileTests
{
    /// <summary>
    /// Only a label for Parse, which gets its text from memory; the error must begin with it.
    /// </summary>
    private const string Source = "game/playground/broken.json";

    /// <summary>
    /// Parses the file again on each call, so a test may change its tree without affecting another.
    /// </summary>
    private static JsonObject Shipped() => JsonNode.Parse(File.ReadAllText(PlaygroundFileReader.DefaultPath))!.AsObject();

    private static JsonObject Guard(JsonObject file, int i) => file["guards"]![i]!.AsObject();

    /// <summary>
    /// Pairs a fault name understood by Break with the start of the error that follows the source
    /// label. Only the start is compared, so the template row can stop before the list of known
    /// names.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "route", "$.guards[0].route: expected at least one point" },
        { "vision", "$.guards[1].vision: missing" },
        { "radius0", "$.navigation.agentRadius: expected a positive number" },
        { "radiusNaN", "$.navigation.agentRadius: expected a positive number" },
        { "radiusMissing", "$.navigation.agentRadius: missing" },
        { "flag", "$.escort.flags[1]: expected the name of a flag of $.flags" },
        { "visionSize", "$.guards[0].vision.size: expected an array of 3 positive numbers" },
        { "wait", "$.guards[0].wait: expected a positive number" },
        { "unknown", "$.guards[0].speed: unknown property (expected one of: name, position, yaw, route, vision, wait, patrolSpeed, chasingSpeed)" },
        { "template", "$.objects[0].template: unknown template \"lava\" (known: " },
        { "spacing0", "$.crateWalls[0].spacing: expected an array of 3 positive numbers" },
        { "spacingNegative", "$.crateWalls[1].spacing: expected an array of 3 positive numbers" },
        { "crates", "$.crateWalls[0].size: gives more than 500 crates at this spacing (at most 500)" },
        { "noControlPoints", "$.lantern.points: expected at least one control point" },
        { "segments", "$.lantern.segmentCount: expected a whole number from 1 to 1000" },
        { "dragSize0", "$.joystick.dragSize: expected a positive number" },
        { "dragSizeNaN", "$.joystick.dragSize: expected a positive number" },
        { "dragSizeNegative", "$.joystick.dragSize: expected a positive number" },
    };

    /// <summary>
    /// Changes the tree in place. A name without a case changes nothing and the file then reads
    /// well, so a new row in BrokenFiles needs its case here too.
    /// </summary>
    private static void Break(JsonObject file, string fault)
    {
        switch (fault)
        {
            case "route": Guard(file, 0)["route"] = new JsonArray(); break;
            case "vision": Guard(file, 1).Remove("vision"); break;
            case "radius0": file["navigation"]!["agentRadius"] = 0; break;
            // JSON has no NaN number, so the value goes in as a string; the expected message is
            // the same as for zero.
            case "radiusNaN": file["navigation"]!["agentRadius"] = "NaN"; break;
            case "radiusMissing": file["navigation"]!.AsObject().Remove("agentRadius"); break;
            case "flag": file["escort"]!["flags"]![1] = "Nowhere"; break;
            // One zero among the three sizes is enough for the whole array to be refused.
            case "visionSize": Guard(file, 0)["vision"]!["size"] = new JsonArray(3, 0, 5); break;
            case "wait": Guard(file, 0)["wait"] = -1; break;
            case "unknown": Guard(file, 0)["speed"] = 2; break;
            case "template": file["objects"]![0]!["template"] = "lava"; break;
            case "spacing0": file["crateWalls"]![0]!["spacing"] = new JsonArray(0.8, 0, 0.8); break;
            case "spacingNegative": file["crateWalls"]![1]!["spacing"] = new JsonArray(-1, 1, 1); break;
            // The sides are so large that the crate count passes the limit of 500 at any ordinary
            // spacing.
            case "crates": file["crateWalls"]![0]!["size"] = new JsonArray(1e6, 1e6, 1e6); break;
            case "noControlPoints": file["lantern"]!["points"] = new JsonArray(); break;
            case "segments": file["lantern"]!["segmentCount"] = 0; break;
            case "dragSize0": file["joystick"]!["dragSize"] = 0; break;
            case "dragSizeNaN": file["joystick"]!["dragSize"] = "NaN"; break;
            case "dragSizeNegative": file["joystick"]!["dragSize"] = -150; break;
        }
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenFile_GivesOneLineNamingTheFileAndTheField(string fault, string expected)
    {
        JsonObject file = Shipped();
        Break(file, fault);

        PlaygroundFile? read = PlaygroundFileReader.Parse(Source, file.ToJsonString(), out string? error);

        Assert.Null(read);
        Assert.StartsWith(Source + ": " + expected, error);
        Assert.DoesNotContain('\n', error!);
    }

    [Fact]
    public void NotJson_IsOneLineToo()
    {
        Assert.Null(PlaygroundFileReader.Parse(Source, "{\"name\": ", out string? error));
        // The text is cut off after 9 bytes, so the position reported is byte 10, just past its
        // end.
        Assert.Equal(Source + ": $: not valid JSON at line 1, byte 10", error);
    }

    [Fact]
    public void ShippedFile_ReadsWithItsArenaGuardsEscortAndFlags()
    {
        PlaygroundFile file = PlaygroundFileReader.ReadFile(PlaygroundFileReader.DefaultPath, out string? error)!;

        Assert.Null(error);
        Assert.Equal(2, file.Guards.Count);
        Assert.All(file.Guards, g => Assert.True(g.Route.Count >= 3));
        Assert.Equal(["Terrace Flag", "Island Flag"], file.Escort!.Flags);
        Assert.Contains(file.Objects, o => o.Name == "Ramp");
        Assert.Equal(4, file.Lantern!.Points.Count);
        // The order matters: the first wall is a hollow shell and the second is filled, and the
        // play tests index their placers the same way.
        Assert.Equal([false, true], file.CrateWalls.Select(w => w.FillInterior));
        Assert.Equal(150f, file.Joystick.DragSize);
    }

    [Fact]
    public void OpeningABrokenFile_LogsOneLineAndKeepsTheRunningScene()
    {
        using var engine = new GameEngine();
        // The random part of the name keeps test runs that overlap from sharing a file.
        string path = Path.Combine(Path.GetTempPath(), "korvane-broken-playground-" + Guid.NewGuid().ToString("N") + ".json");
        JsonObject file = Shipped();
        Break(file, "radius0");
        File.WriteAllText(path, file.ToJsonString());
        var marker = new SceneObject("still here");
        try
        {
            Assert.False(PlaygroundScene.Open(path));
            // Gives a scene change the frames it would need to take effect, so that the marker
            // check below could notice one.
            engine.Frames(2);
        }
        finally
        {
            File.Delete(path);
        }

        Assert.False(marker.IsDestroyed);
        // Fails on a second error entry as well as on none, so the fault must be logged exactly
        // once.
        LogEntry line = Assert.Single(engine.Logs.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(path + ": $.navigation.agentRadius: expected a positive number", line.Message);
    }
}
