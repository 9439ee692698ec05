/*
 * Tests the level editor from the outside, building its scene and feeding it pointer, wheel, key
 * and text input. Most checks read the edit model, the selection or the status text after the
 * frames that process the input. World positions are projected through the main camera to find
 * where to click, so a scene must be open first. One test also plays a level to a win and confirms
 * that the editor returns with its state intact.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.Support;

namespace Game.Tests.Editor;

/// <summary>The Editor screen through its real UI: palette, clicks and drags on the arena, keys, typed fields, play and back.</summary>
public sealed class EditorScreenTests : IDisposable
{
    private readonly GameEngine engine = new();
    private readonly HeadlessRunner run;
    private readonly string dataDir;

    public EditorScreenTests()
    {
        run = engine.Run;
        // Plays started from the editor step at the rate level playback uses, so a stored winning
        // aim can be replayed here.
        run.FrameDelta = LevelPlayback.FrameDelta;
        dataDir = engine.DataFolder;
    }

    public void Dispose() => engine.Dispose();

    private EditorScene.Parts Open(EditorDocument document)
    {
        EditorScene.Parts parts = EditorScene.Build(document);
        run.Frame();
        return parts;
    }

    private void Tap(Component element) => Tap(element.GetComponent<RectTransform>()!.ScreenRect.Center);

    private void Tap(Vector2 at)
    {
        // Press and release get a frame each, so the UI sees the pointer down before it sees it
        // up.
        run.PointerPress(at);
        run.Frame();
        run.PointerRelease(at);
        run.Frame();
    }

    private static Vector2 ScreenOf(Vector3 world)
    {
        // Projecting at the time of the call follows the current framing; a result kept from
        // before a pan or zoom would point elsewhere.
        Vector3 screen = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    private static LevelObjectEntry Last(LevelEdit edit) => edit.Objects[^1];

    [Fact]
    public void PaletteClickAndDragWheelKeysAndFields_EditTheLevel_AndUndoRedoThroughKeys()
    {
        EditorScene.Parts parts = Open(EditorDocument.New(Path.Combine(dataDir, "new.json")));
        LevelEdit edit = parts.Editor.Edit;
        int start = edit.Objects.Count;

        Tap(parts.Palette["enemy"]);
        // Placement snaps to half units: -2.1 doubles to -4.2, rounds to -4 and halves to -2, and
        // 2.2 becomes 2 in the same way.
        Tap(ScreenOf(new Vector3(-2.1f, 0f, 2.2f)));
        Assert.Equal(start + 1, edit.Objects.Count);
        Assert.Equal("enemy", Last(edit).Template);
        Assert.Equal(new Vector3(-2f, 0f, 2f), Last(edit).Position);
        Assert.Equal(edit.Objects.Count - 1, parts.Editor.Selected);
        Assert.Equal("enemy", parts.Panel.Title.Text);

        // The press lands on the object just placed, so the drag moves it rather than the camera.
        run.PointerPress(ScreenOf(new Vector3(-2f, 0f, 2f)));
        run.Frame();
        run.PointerMove(ScreenOf(new Vector3(-1f, 0f, 3f)));
        run.Frame();
        run.PointerRelease();
        run.Frame();
        Assert.Equal(new Vector3(-1f, 0f, 3f), Last(edit).Position);

        // With an object selected the wheel turns it; with nothing selected it zooms, as the
        // framing test shows.
        Input.FeedScroll(new Vector2(0f, 1f));
        run.Frame();
        Assert.Equal(LevelEditor.WheelTurn, Last(edit).Rotation.Y);

        parts.Panel.Input("bulletSpeed")!.Type("9");
        Assert.Equal(new LevelFieldValue("bulletSpeed", 9f), Assert.Single(Last(edit).Fields));
        // Text that is not a number is reported in the status line under the field's name.
        parts.Panel.Input("bulletSpeed")!.Type("fast");
        Assert.Equal("bulletSpeed: expected a number", parts.Session.StatusText);
        parts.Panel.Input("position (x y z)")!.Type("-3 0 1");
        Assert.Equal(new Vector3(-3f, 0f, 1f), Last(edit).Position);

        Tap(parts.Palette["explosive"]);
        // Shift must be held while the click is processed to place without snapping. A snapped
        // -2.3 would become -2.5, which the check below would reject.
        Input.FeedKey(Key.Shift, true);
        Tap(ScreenOf(new Vector3(-2.3f, 0f, -1.2f)));
        Input.FeedKey(Key.Shift, false);
        Assert.Equal("explosive", Last(edit).Template);
        Assert.NotEqual(MathF.Round(Last(edit).Position.X * 2f) / 2f, Last(edit).Position.X);

        // The last object's template tells the steps apart: deleting the explosive exposes the
        // enemy, undo brings the explosive back, and redo removes it again.
        run.TapKey(Key.Delete);
        Assert.Equal("enemy", Last(edit).Template);
        Input.FeedKey(Key.Control, true);
        run.TapKey(Key.Z);
        Assert.Equal("explosive", Last(edit).Template);
        run.TapKey(Key.Y);
        Input.FeedKey(Key.Control, false);
        Assert.Equal("enemy", Last(edit).Template);

        // The preview must still hold one item per object after the placements, deletion, undo and
        // redo.
        Assert.True(parts.Editor.preview!.Count == edit.Objects.Count);
    }

    [Fact]
    public void DragOnEmptyGround_MovesTheFraming_AndTheWheelZoomsIt_EachOneUndoStep()
    {
        EditorScene.Parts parts = Open(EditorDocument.New(Path.Combine(dataDir, "new.json")));
        LevelEdit edit = parts.Editor.Edit;
        LevelCameraPose before = edit.Header.Camera;

        // The ground point under the pointer stays under it, so the camera moves against the drag:
        // from (-2, 6) to (-3, 4) is -1 and -2, hence +1 in X and +2 in Z.
        run.PointerPress(ScreenOf(new Vector3(-2f, 0f, 6f)));
        run.Frame();
        run.PointerMove(ScreenOf(new Vector3(-3f, 0f, 4f)));
        run.Frame();
        run.PointerRelease();
        run.Frame();
        Input.FeedScroll(new Vector2(0f, 1f));
        run.Frame();

        LevelCameraPose after = edit.Header.Camera;
        Assert.Equal(before.Position.X + 1f, after.Position.X, 0.05f);
        Assert.Equal(before.Position.Z + 2f, after.Position.Z, 0.05f);
        // Position and look-at shift by the same amount, which keeps the viewing angle.
        Assert.Equal(after.Position - before.Position, after.LookAt - before.LookAt);
        Assert.Equal(before.FieldOfView - LevelEditor.WheelZoom, after.FieldOfView);
        Assert.Equal(after.Position, Camera.Main!.Transform.Position);
        Assert.Equal(-1, parts.Editor.Selected);

        // One step takes back the zoom and the other the whole drag; a drag recorded frame by
        // frame would need more.
        parts.Undo.Click();
        parts.Undo.Click();
        run.Frame();
        Assert.Equal(before, edit.Header.Camera);
        Assert.Equal(before.Position, Camera.Main.Transform.Position);
    }

    [Fact]
    public void Play_FromTheEditor_ShowsTheAimPathLive_WinsWithTheProof_AndComesBackToTheSameEditState()
    {
        string path = Path.Combine(LevelCatalogue.DefaultFolder, "01-straight-shot.json");
        EditorScene.Parts parts = Open(EditorDocument.Open(path));
        LevelEdit edit = parts.Editor.Edit;
        // A selection other than the empty -1 gives the test something to find again after the
        // play.
        parts.Editor.Select(1);
        int version = edit.Version;
        AimTurn proof = edit.Header.Solution!;

        run.TapKey(Key.Space);
        LevelController level = Assert.IsType<LevelController>(parts.Session.Playing);
        Assert.False(parts.Editor.preview!.View.ActiveSelf);

        var centre = new Vector2(Input.ScreenWidth, Input.ScreenHeight) * 0.5f;
        run.PointerPress(centre);
        run.Frame();
        // The stored aim is converted to a pixel drag using the player's own sensitivity, so the
        // turn comes out right if that setting changes.
        run.PointerMove(centre + LevelPlayback.DragFor(proof, level.Player!.sensitivity));
        run.Frame();
        // The path has to be read while the pointer is still down, as the release fires the shot.
        Assert.NotEmpty(level.Ray!.LinesInUse);
        run.PointerRelease();
        Assert.True(run.RunUntil(() => parts.Session.Playing == null, 3000));

        Assert.True(parts.Session.LastWon);
        Assert.True(level.SceneObject.IsDestroyed);
        Assert.True(parts.Editor.preview.View.ActiveSelf);
        // An unchanged version shows that playing made no edit to the level.
        Assert.Equal(version, edit.Version);
        Assert.Equal(1, parts.Editor.Selected);
        Assert.Equal(1f, Time.Scale);
    }

    [Fact]
    public void BrokenFile_OpensWithItsLineInTheStatus_AndPlayShowsWhyALevelCannotRun()
    {
        string broken = Path.Combine(AppContext.BaseDirectory, "Levels", "FuzzFound", "wall-size-1e20.json");
        EditorScene.Parts parts = Open(EditorDocument.Open(broken));
        // The refused object does not stop the document from opening; its JSON path follows the
        // file path in the status.
        Assert.StartsWith(broken + ": $.objects[1].size:", parts.Session.StatusText);

        // Without a hero the level cannot run, so Play must leave the session empty and give the
        // reason instead.
        parts.Editor.Edit.Delete(parts.Editor.Edit.IndexOfHero());
        Tap(parts.Play);

        Assert.Null(parts.Session.Playing);
        Assert.EndsWith("$.objects: expected exactly one \"hero\", found 0", parts.Session.StatusText);
    }
}
