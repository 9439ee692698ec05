using Engine;
using Game.Tests.Support;

namespace Game.Tests.Levels;

/// <summary>
/// Mutated level files that once stopped the game starting or played with parts missing, kept as small
/// files (Levels/FuzzFound): each must now give one clear line naming the file and what is wrong.
/// </summary>
public sealed class LevelFileFuzzCasesTests
{
    private const string Surrogate = "not valid text (a lone surrogate escape such as \\ud800)";

    private static string FuzzFile(string name) => Path.Combine(AppContext.BaseDirectory, "Levels", "FuzzFound", name);

    public static TheoryData<string, string> Cases => new()
    {
        // Lone surrogate escapes used to throw out of the reader.
        { "surrogate-in-level-name.json", "$.name: " + Surrogate },
        { "surrogate-in-object-name.json", "$.objects[1].name: " + Surrogate },
        { "surrogate-in-template.json", "$.objects[1].template: " + Surrogate },
        { "surrogate-in-property-name.json", "$.objects[1]: a property name is " + Surrogate },
        { "surrogate-in-field-name.json", "$.objects[1].fields: a property name is " + Surrogate },

        // Values the physics or the flight cannot take used to play with parts missing, or never end.
        { "power-1e20.json", "$.objects[1].fields.power: expected a number from 0 to 100" },
        { "explosion-radius-negative.json", "$.objects[1].fields.radius: expected a number from 0.001 to 100" },
        { "wall-size-1e20.json", "$.objects[1].size: expected an array of 3 numbers from 0.01 to 100" },
        { "collider-size-1e20.json", "$.objects[1].fields.BoxCollider.size: expected an array of 3 numbers from 0.001 to 100" },
        { "position-1e20.json", "$.objects[1].position: expected an array of 3 numbers from -100 to 100" },
        { "rotation-1e30.json", "$.objects[1].rotation: expected an array of 3 numbers from -360 to 360" },
        { "yaw-1e39.json", "$.aim.yaw: expected a number from -360 to 360" },
        { "hero-speed-1e39.json", "$.objects[0].fields.speed: expected a number from 0 to 1000" },
        { "time-scale-zero.json", "$.objects[0].fields.flyingTimeScale: expected a number from 0.001 to 1" },
        { "aim-length-1e30.json", "$.aim.maxLength: expected a positive number up to 200" },

        // Bad bytes used to be replaced silently; a long name with a line break used to split the error line.
        { "invalid-utf8-in-name.json", "$: not valid UTF-8 at byte 13" },
        { "long-property-name-with-line-break.json", "$.objects[1].\\n" + new string('x', 38) + "…: unknown property (expected one of: template, name, position, rotation, size, fields)" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void FuzzFoundFile_GivesOneLine_NamingTheFileAndWhatIsWrong(string file, string expected)
    {
        string path = FuzzFile(file);

        LevelFile? level = LevelFileReader.ReadFile(path, out string? error);

        Assert.Null(level);
        Assert.Equal($"{path}: {expected}", error);
        Assert.DoesNotContain('\n', error!);
    }

    [Fact]
    public void TooManyObjects_AreRefused()
    {
        string many = string.Join(", ", Enumerable.Repeat("{\"template\": \"wall\", \"position\": [0, 1, 0]}", LevelLimits.MaxObjects));

        LevelFileReader.Parse("many.json", TestLevels.Json(many), out string? error);

        Assert.Equal($"many.json: $.objects: too many objects ({LevelLimits.MaxObjects + 6}; at most {LevelLimits.MaxObjects})", error);
    }

    [Fact]
    public void FileWithAByteOrderMark_Reads()
    {
        string path = Path.Combine(Path.GetTempPath(), $"korvane-bom-{Guid.NewGuid():N}.json");
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(TestLevels.Json())]);
        try
        {
            Assert.NotNull(LevelFileReader.ReadFile(path, out string? error));
            Assert.Null(error);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void LevelAtTheEdgesOfEveryRange_BuildsAndPlays_WithoutAnError()
    {
        // The limits must be values the physics can still take: the biggest wall at the far corner, the
        // strongest blast, the fastest hero.
        string json = TestLevels.Json(
            "{\"template\": \"wall\", \"position\": [100, 100, 100], \"rotation\": [360, -360, 360], \"size\": [100, 100, 100]}, "
            + "{\"template\": \"wall\", \"position\": [-100, -100, -100], \"size\": [0.01, 0.01, 0.01]}, "
            + "{\"template\": \"explosive\", \"position\": [0, 0, -4.5], \"fields\": {\"power\": 100, \"radius\": 100}}, "
            + "{\"template\": \"enemy\", \"position\": [0, 0, -3], \"fields\": {\"mass\": 1000, \"bulletSpeed\": 1000}}").Replace(
            "{\"template\": \"hero\", \"position\": [0, 0, -6.5]}",
            "{\"template\": \"hero\", \"position\": [0, 0, -6.5], \"fields\": {\"speed\": 1000, \"flyingTimeScale\": 0.001}}");
        using var engine = new GameEngine();
        var logs = new MemoryLogSink();
        Log.AddSink(logs);
        try
        {
            LevelController level = TestLevels.Load(engine, json);
            level.Player!.ReleaseAim();
            for (int i = 0; i < 300 && !level.Completed; i++)
            {
                engine.Frame();
            }

            Assert.DoesNotContain(logs.Entries, e => e.Level >= LogLevel.Warning);
        }
        finally
        {
            Log.RemoveSink(logs);
        }
    }
}
