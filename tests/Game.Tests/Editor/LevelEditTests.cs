/*
 * Covers the level edit model and the paths that save, open and publish its levels. Edits go
 * through the model, which keeps undo and redo history; the writer turns the result into text, and
 * the reader's checks decide whether it may be saved. Comparing written text or raw bytes catches
 * differences that a comparison of chosen properties would miss. Each test gets its own temporary
 * folder, removed afterwards.
 */
using System.Numerics;
using System.Text;
using Game.Tests.Support;

namespace Game.Tests.Editor;

/// <summary>The edit model's undo history, and levels written through the code that reads them.</summary>
public sealed class LevelEditTests : IDisposable
{
    private readonly GameEngine engine = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "korvane-editor-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Hero is index 0 and wall index 1, so the next placed object gets index 2. Field of view, yaw
    /// and pitch are left out, which lets a test see the values the writer fills in.
    /// </summary>
    private const string Small = """
        {"name": "Small", "camera": {"position": [0, 20, -14], "lookAt": [0, 0, 1]}, "aim": {"position": [0, 1, -6], "maxLength": 12},
         "objects": [{"template": "hero", "position": [0, 0, -6]}, {"template": "wall", "position": [0, 1.5, 9], "size": [10, 3, 0.5]}]}
        """;

    public LevelEditTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        engine.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void EditScript_WithUndoAndRedo_GivesExactlyTheExpectedFile()
    {
        var edit = new LevelEdit(TestLevels.Parse(Small));

        int enemy = edit.Place("enemy", new Vector3(1f, 0f, 2f));
        edit.Move(enemy, new Vector3(2f, 0f, 3.5f));
        edit.Turn(enemy, 180f);
        edit.Resize(1, new Vector3(6f, 3f, 0.5f));
        Assert.True(edit.SetField(enemy, "bulletSpeed", "9.5", out string? problem), problem);
        // Five edits are made. Three undos take back the field, the resize and the turn, and the
        // redo restores the turn. That leaves three steps, a wall still 10 wide and an enemy
        // rotated by 180 without a bulletSpeed.
        Assert.True(edit.Undo());
        Assert.True(edit.Undo());
        Assert.True(edit.Undo());
        Assert.True(edit.Redo());

        // The blank line before the closing quotes stands for the file's final newline. Line
        // endings are normalised because the literal takes those of the source file, while the
        // writer uses \n.
        Assert.Equal("""
            {
              "name": "Small",
              "camera": {"position": [0, 20, -14], "lookAt": [0, 0, 1], "fieldOfView": 50},
              "aim": {"position": [0, 1, -6], "yaw": 0, "pitch": 0, "maxLength": 12},
              "objects": [
                {"template": "hero", "position": [0, 0, -6]},
                {"template": "wall", "position": [0, 1.5, 9], "size": [10, 3, 0.5]},
                {"template": "enemy", "position": [2, 0, 3.5], "rotation": [0, 180, 0]}
              ]
            }

            """.ReplaceLineEndings("\n"), LevelFileWriter.Write(edit.ToFile("small.json")));
        Assert.Equal(3, edit.UndoSteps);
        Assert.True(edit.CanRedo);
    }

    [Fact]
    public void Undo_TakesBackEveryKindOfEdit_AndANewEditDropsTheRedo()
    {
        LevelFile start = TestLevels.Parse(Small);
        var edit = new LevelEdit(start);
        string original = LevelFileWriter.Write(edit.ToFile("x"));

        // Removing the wall moves later indices down, so the keg placed next takes index 1.
        edit.Delete(1);
        int keg = edit.Place("explosive", new Vector3(1f, 0f, 1f));
        edit.Move(0, new Vector3(1f, 0f, -5f));
        // Moving the hero carries the aim with it: the hero goes by (1, 0, 1), taking the aim from
        // (0, 1, -6) to (1, 1, -5).
        Assert.Equal(new Vector3(1f, 1f, -5f), edit.Header.Aim.Position);
        edit.SetCamera(start.Camera with { FieldOfView = 30f });
        edit.SetAim(edit.Header.Aim with { Yaw = 15f });
        edit.SetSolution(new AimTurn(4f, 0f));
        Assert.True(edit.SetField(0, "speed", "7", out _));
        // A refused value or unknown field returns false with a reason, and must not disturb the
        // undo run below.
        Assert.False(edit.SetField(keg, "power", "1e20", out string? problem));
        Assert.Equal("expected a number from 0 to 100", problem);
        Assert.False(edit.SetField(keg, "wings", "2", out problem));
        Assert.StartsWith("no component of", problem);

        // Undo returns false once nothing is left, which ends the loop at the starting state.
        while (edit.Undo())
        {
        }

        Assert.Equal(original, LevelFileWriter.Write(edit.ToFile("x")));
        // One redo leaves later edits still waiting, so the placement that follows has something
        // to drop.
        Assert.True(edit.Redo());
        edit.Place("enemy", Vector3.Zero);
        Assert.False(edit.CanRedo);
    }

    [Fact]
    public void EveryShippedLevel_SavedThenOpened_RoundTripsByteForByte()
    {
        // Three forms are compared: the first save, the save after reopening, and the writer's
        // text for the level as first read. A value lost or reformatted in reading would break one
        // of the matches.
        foreach (LevelFile level in LevelCatalogue.ReadAll(LevelCatalogue.DefaultFolder, out List<string> errors))
        {
            string path = Path.Combine(folder, Path.GetFileName(level.Source));
            Assert.True(LevelFileSaver.Save(path, level, out string? error), error);
            byte[] saved = File.ReadAllBytes(path);

            EditorDocument opened = EditorDocument.Open(path);
            Assert.Null(opened.OpenError);
            Assert.True(opened.Save(out error), error);

            Assert.Equal(saved, File.ReadAllBytes(path));
            Assert.Equal(LevelFileWriter.Write(level), Encoding.UTF8.GetString(saved));
            // A leftover .tmp file would mean that a save did not finish its clean-up.
            Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        }
    }

    [Fact]
    public void SavingALevelTheReaderRefuses_ShowsItsLine_AndKeepsTheOldFile()
    {
        string path = Path.Combine(folder, "small.json");
        EditorDocument document = EditorDocument.New(path);
        Assert.True(document.Save(out string? error), error);
        byte[] before = File.ReadAllBytes(path);

        // The file on disk is still valid at this point; only the document in memory loses its
        // hero, so a refused save must leave the bytes alone.
        document.Edit.Delete(document.Edit.IndexOfHero());

        Assert.False(document.Save(out error));
        Assert.Equal($"{path}: $.objects: expected exactly one \"hero\", found 0", error);
        Assert.Equal(before, File.ReadAllBytes(path));
    }

    public static TheoryData<string> FuzzFoundFiles()
    {
        var files = new TheoryData<string>();
        foreach (string file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Levels", "FuzzFound"), "*.json"))
        {
            // Only the file name is passed as test data; the test joins it to the folder again.
            files.Add(Path.GetFileName(file));
        }

        return files;
    }

    [Theory]
    [MemberData(nameof(FuzzFoundFiles))]
    public void BrokenFile_OpensInTheEditor_WithTheReadersLine(string name)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Levels", "FuzzFound", name);
        // The reader's own message is the expected value, so the editor is held to the same
        // wording without a copy of it here.
        LevelFileReader.ReadFile(path, out string? expected);

        EditorDocument document = EditorDocument.Open(path);

        Assert.NotNull(expected);
        Assert.Equal(expected, document.OpenError);
        Assert.DoesNotContain('\n', document.OpenError!);
        // The document made from the broken file must itself pass the check, even though opening
        // reported an error.
        Assert.NotNull(document.Check(out string? error));
        Assert.Null(error);
    }

    [Fact]
    public void PlayerLevels_SavedTwice_AreListedOnceInTheirOwnCatalogue()
    {
        EditorDocument document = EditorDocument.New(Path.Combine(folder, "elsewhere.json"), "Corner Trap!");

        // Saving as a player level moves the document from elsewhere.json to a file named after
        // the level: "Corner Trap!" becomes corner-trap.json. The second save reaches the same
        // file, so the list holds one entry, with the added enemy in it.
        Assert.True(PlayerLevels.Save(document, out string? error), error);
        document.Edit.Place("enemy", new Vector3(1f, 0f, 2f));
        Assert.True(PlayerLevels.Save(document, out error), error);

        Korvane.LevelStorage mine = PlayerLevels.Load(out List<string> errors);
        Assert.Empty(errors);
        var level = Assert.IsType<LevelFileAsset>(Assert.Single(mine.levelAssets));
        Assert.Equal("Corner Trap!", level.File.Name);
        Assert.Equal(Path.Combine(PlayerLevels.Folder, "corner-trap.json"), document.Path);
        Assert.Contains(level.File.Objects, o => o.Template == "enemy");
    }

    [Fact]
    public void ShippedCatalogue_TakesOnlyAProvenLevel()
    {
        EditorDocument document = EditorDocument.New(Path.Combine(folder, "draft.json"), "Draft");

        // A refusal must come before anything is written, so the catalogue file may not exist
        // afterwards.
        Assert.False(ShippedLevels.Add(folder, document, out string? error));
        Assert.Equal($"{Path.Combine(folder, "draft.json")}: $.solution: unproven: prove the level before adding it to the catalogue", error);
        Assert.False(File.Exists(Path.Combine(folder, LevelCatalogue.FileName)));

        // The stored solution is the only change between the refused and the accepted attempt.
        document.Edit.SetSolution(new AimTurn(2.5f, 0f));
        Assert.True(ShippedLevels.Add(folder, document, out error), error);
        LevelFile shipped = Assert.Single(LevelCatalogue.ReadAll(folder, out List<string> errors));
        Assert.Empty(errors);
        Assert.Equal(new AimTurn(2.5f, 0f), shipped.Solution);
    }
}
