/*
 * Checks the level file parser on JSON text held in memory: broken input must give no level and
 * one exact error line, and good input must give every value with defaults for what is left out.
 * The constants hold a valid camera, aim and hero, and Level joins them into a whole file, so a
 * case replaces just the piece it wants to break. The last test goes one step further and builds
 * the parsed level, to see that field values arrive on the hero's components.
 */
using System.Numerics;
using Game.Tests.Support;

namespace Game.Tests.Levels;

public sealed class LevelFileReaderTests
{
    private const string Camera = "\"camera\": {\"position\": [0, 20, -14], \"lookAt\": [0, 0, 1]}";
    /// <summary>
    /// Yaw and pitch are left out here, as the field of view is in Camera, so that the good-file
    /// test can see the defaults filled in.
    /// </summary>
    private const string Aim = "\"aim\": {\"position\": [0, 1, -6], \"maxLength\": 12}";
    private const string Hero = "{\"template\": \"hero\", \"position\": [0, 0, -6]}";

    /// <summary>
    /// The text in extra follows the aim directly and must bring its own leading comma. Hero is
    /// usually passed first, which is why a faulty second object is reported at $.objects[1].
    /// </summary>
    private static string Level(string objects, string camera = Camera, string aim = Aim, string extra = "") =>
        "{\"name\": \"Broken\", " + camera + ", " + aim + extra + ", \"objects\": [" + objects + "]}";

    /// <summary>
    /// Each row pairs a file with the error text after its name. Positions count from 1: the first
    /// row is 9 bytes long, so the parser runs out of input at byte 10. The rows also fix which
    /// message wins, for example that a size of 0 is refused as not positive, while a string inside
    /// a position is refused as not a number.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "{\"name\": ", "$: not valid JSON at line 1, byte 10" },
        { "[1, 2]", "$: expected an object" },
        { "{" + Camera + ", " + Aim + ", \"objects\": []}", "$.name: missing" },
        { "{\"name\": 3, " + Camera + ", " + Aim + ", \"objects\": []}", "$.name: expected a non-empty string" },
        { "{\"name\": \"x\", " + Aim + ", \"objects\": []}", "$.camera: missing" },
        { Level(Hero, camera: "\"camera\": {\"position\": [0, 20], \"lookAt\": [0, 0, 1]}"), "$.camera.position: expected an array of 3 numbers" },
        { Level(Hero, camera: "\"camera\": {\"position\": [0, 0, 1], \"lookAt\": [0, 0, 1]}"), "$.camera.lookAt: must differ from the camera's position" },
        { Level(Hero, camera: "\"camera\": {\"position\": [0, 20, -14], \"lookAt\": [0, 0, 1], \"fieldOfView\": 170}"), "$.camera.fieldOfView: expected a number between 10 and 120" },
        { Level(Hero, aim: "\"aim\": {\"position\": [0, 1, -6], \"maxLength\": 0}"), "$.aim.maxLength: expected a positive number" },
        { Level(Hero, aim: "\"aim\": {\"position\": [0, 1, -6], \"yaw\": \"left\"}"), "$.aim.yaw: expected a number" },
        { Level(Hero, aim: "\"aim\": {\"position\": [0, 1, -6], \"lenght\": 4}"), "$.aim.lenght: unknown property (expected one of: position, yaw, pitch, maxLength)" },
        { Level(Hero, extra: ", \"solution\": {\"yaw\": true}"), "$.solution.yaw: expected a number" },
        { "{\"name\": \"x\", " + Camera + ", " + Aim + ", \"objects\": {}}", "$.objects: expected an array" },
        { Level(""), "$.objects: expected exactly one \"hero\", found 0" },
        { Level(Hero + ", " + Hero), "$.objects: expected exactly one \"hero\", found 2" },
        { Level(Hero + ", 7"), "$.objects[1]: expected an object" },
        { Level(Hero + ", {\"position\": [1, 0, 1]}"), "$.objects[1].template: missing" },
        { Level(Hero + ", {\"template\": \"wall\", \"position\": [1, \"0\", 1]}"), "$.objects[1].position: expected an array of 3 numbers" },
        { Level(Hero + ", {\"template\": \"wall\", \"position\": [1, 0, 1], \"size\": [1, 0, 1]}"), "$.objects[1].size: expected an array of 3 positive numbers" },
        { Level(Hero + ", {\"template\": \"wall\", \"position\": [1, 0, 1], \"rotation\": 90}"), "$.objects[1].rotation: expected an array of 3 numbers" },
        { Level(Hero + ", {\"template\": \"wall\", \"position\": [1, 0, 1], \"colour\": 1}"), "$.objects[1].colour: unknown property (expected one of: template, name, position, rotation, size, fields)" },
        { Level("{\"template\": \"hero\", \"position\": [0, 0, -6], \"fields\": {\"speed\": \"fast\"}}"), "$.objects[0].fields.speed: expected a number" },
        { Level("{\"template\": \"hero\", \"position\": [0, 0, -6], \"fields\": {\"wings\": 2}}"), "$.objects[0].fields.wings: no component of \"Hero\" has a field \"wings\"" },
        { Level("{\"template\": \"hero\", \"position\": [0, 0, -6], \"fields\": {\"ray\": 2}}"), "$.objects[0].fields.ray: field \"ray\" (ReflectiveRay) cannot be set from a level file" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenFile_GivesOneLineNamingTheFileAndTheJsonPath(string json, string expected)
    {
        // The path only labels the message, since the text is passed in, so no such file has to
        // exist.
        LevelFile? level = LevelFileReader.Parse("game/levels/03-broken.json", json, out string? error);

        Assert.Null(level);
        Assert.Equal("game/levels/03-broken.json: " + expected, error);
    }

    [Fact]
    public void UnknownTemplate_ListsTheKnownOnes()
    {
        LevelFileReader.Parse("x.json", Level(Hero + ", {\"template\": \"enemyy\", \"position\": [1, 0, 1]}"), out string? error);

        // The list of known templates is only sampled, so adding a template does not break this
        // test.
        Assert.StartsWith("x.json: $.objects[1].template: unknown template \"enemyy\" (known: ", error);
        Assert.Contains("aim-ray", error);
        Assert.Contains("wall", error);
    }

    [Fact]
    public void GoodFile_ReadsEveryValue_WithDefaultsForWhatIsLeftOut()
    {
        // Hero contains a single closing brace, so the Replace hits one place; the new text ends
        // in two, closing the fields and then the object.
        string json = Level(
            Hero.Replace("}", ", \"fields\": {\"speed\": 4.5, \"flyingTimeScale\": 0.1}}") + ", {\"template\": \"wall\", \"name\": \"Pillar\", \"position\": [1, 2, 3], \"rotation\": [0, 45, 0], \"size\": [1, 4, 1]}",
            extra: ", \"solution\": {\"yaw\": -12.5, \"pitch\": 2}");

        LevelFile level = LevelFileReader.Parse("good.json", json, out string? error)!;

        Assert.Null(error);
        Assert.Equal("Broken", level.Name);
        Assert.Equal(LevelFileReader.DefaultFieldOfView, level.Camera.FieldOfView);
        // The two zeros are the defaults for yaw and pitch; the 12 comes from the Aim constant.
        Assert.Equal(new AimStart(new Vector3(0f, 1f, -6f), 0f, 0f, 12f), level.Aim);
        Assert.Equal(new AimTurn(-12.5f, 2f), level.Solution);
        LevelObjectEntry wall = level.Objects[1];
        Assert.Equal(("wall", "Pillar"), (wall.Template, wall.Name));
        Assert.Equal(new Vector3(0f, 45f, 0f), wall.Rotation);
        Assert.Equal(new Vector3(1f, 4f, 1f), wall.Size);
        // Fields come back in the order the file lists them, under the plain names it uses.
        Assert.Equal([new LevelFieldValue("speed", 4.5f), new LevelFieldValue("flyingTimeScale", 0.1f)], level.Objects[0].Fields);
    }

    [Fact]
    public void FieldValues_ReachThePlacedObjectsComponents()
    {
        using var engine = new GameEngine();
        // One key has a component name before the dot and the other is a bare field name, so both
        // ways of addressing a field are covered.
        string json = Level(Hero.Replace("}", ", \"fields\": {\"ZuravezozuRadController.speed\": 4.5, \"flyingTimeScale\": 0.1}}"));

        // No frame is run after this, so the values must already be in place when Instantiate
        // returns.
        LevelController level = LevelBuilder.Instantiate(TestLevels.Parse(json));

        Assert.Equal(4.5f, level.Hero!.speed);
        Assert.Equal(0.1f, level.Hero.flyingTimeScale);
        // The character controller has a speed of its own; it stays at 10, which shows that the
        // dotted key reached only the component it names.
        Assert.Equal(10f, level.Hero.characterController!.speed);
    }
}
