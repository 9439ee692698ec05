/*
 * Drives the editor and then the game in one process on a HeadlessRunner, with pointer taps aimed
 * at the centres of UI elements or at projected world points. The proof search is started through
 * the static hook EditorProof.Start, which the test sets and Dispose clears. Its result lands in
 * the level's header as an aim, and the same aim is later turned into the drag that must win. Each
 * stage needs the one before it: the level must be proved and saved before it is looked for in the
 * level select.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Korvane;
using GameState = Korvane.StateGameController.State;

namespace App.Tests;

/// <summary>
/// A level made from scratch through the editor's real UI, headless: the hero placed, two enemies and a
/// wall; proved by the search in a child process of the built game; saved; played from the level select
/// under "My levels" and won with the proof. The stored progress through the catalogue is left alone
/// (a win of a level outside the catalogue would otherwise store its index of -1).
/// </summary>
public sealed class EditorFlowTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "korvane-editor-flow-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessRunner run;

    public EditorFlowTests()
    {
        Directory.CreateDirectory(dataDir);
        // The frame step is the one LevelPlayback uses, so the proof's aim is replayed here at the
        // same time step.
        run = new HeadlessRunner(dataDir) { FrameDelta = LevelPlayback.FrameDelta };
    }

    public void Dispose()
    {
        // The hook is static and would outlive this test, so it is cleared first. The folder goes
        // last, once the runner that was given it is disposed.
        EditorProof.Start = null;
        run.Dispose();
        Directory.Delete(dataDir, true);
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

    private void Place(EditorScene.Parts parts, string template, Vector3 at)
    {
        // The palette tap picks the template and the second tap says where it goes, so the order
        // matters. The world point is projected with the main camera as it stands at that moment.
        Tap(parts.Palette[template]);
        Vector3 screen = Camera.Main!.WorldToScreenPoint(at);
        Tap(new Vector2(screen.X, screen.Y));
    }

    [Fact]
    public void LevelMadeInTheEditor_IsProvedSavedAndWonFromTheLevelSelect()
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "App.dll");
        EditorProof.Start = path => ChildProcessProof.Start(path, "dotnet", [dll]);
        EditorScene.Parts parts = EditorScene.Build(EditorDocument.New(PlayerLevels.FreePath("Made Here")));
        run.Frame();
        LevelEdit edit = parts.Editor.Edit;
        parts.Panel.Input("level name")!.Type("Made Here");

        Place(parts, "hero", new Vector3(0f, 0f, -6f));
        // Both enemies on one line off to the left: a release without a drag does not win.
        Place(parts, "enemy", new Vector3(-2f, 0f, 1f));
        Place(parts, "enemy", new Vector3(-3f, 0f, 4.5f));
        Place(parts, "wall", new Vector3(2.5f, 0f, 1f));
        Assert.Equal(new Vector3(0f, 0f, -6f), edit.Objects[edit.IndexOfHero()].Position);
        Assert.Equal(2, edit.Objects.Count(o => o.Template == "enemy"));
        // The wall was placed at height 0 but must stand at 1.5, while the hero stays at 0: the
        // height comes from the template, not from the tap.
        Assert.Equal(new Vector3(2.5f, 1.5f, 1f), edit.Objects[^1].Position);

        Tap(parts.Save);
        Assert.Contains("(unproven)", parts.Session.StatusText);

        Tap(parts.Prove);
        ProofRun proof = parts.Session.Proof!;
        bool sawProgress = false;
        Assert.True(run.RunUntil(() =>
        {
            // The condition runs again and again while the search goes on, so it also notes
            // whether a count above zero was ever seen before the end. A search that reported only
            // its final result would fail the check below.
            sawProgress |= proof.Tried > 0 && !proof.Done && parts.Session.Proof != null;
            return parts.Session.Proof == null;
        }, 50_000_000), "the proof search did not end");
        Assert.True(sawProgress);
        Assert.True(proof.Tried > 100);
        AimTurn aim = edit.Header.Solution ?? throw new Xunit.Sdk.XunitException(parts.Session.StatusText);
        // Both enemies stand at negative x, 2 and 3 units to the left of the hero, so a winning
        // aim must have a clearly negative yaw.
        Assert.True(aim.Yaw < -5f, $"the proof turns left: {aim}");
        Assert.True(parts.Session.Ghost!.PositionCount >= 2);

        Tap(parts.Save);
        Assert.DoesNotContain("unproven", parts.Session.StatusText);
        // An arbitrary progress is stored before the game scene opens. The last assertion expects
        // the same 3 after the win.
        StoredSettings.SetInt(StateGameController.AchievedLevelKey, 3);
        Tap(parts.Back);
        run.Frame();

        var controller = SceneObject.Find("Game")!.GetComponent<StateGameController>()!;
        Assert.True(run.RunUntil(() => controller.CurrentState == GameState.Playing, 600));
        LevelSelect select = SceneObject.Find("UI Canvas")!.GetComponentsInChildren<LevelSelect>(true)[0];
        SceneObject.Find("Menus")!.GetComponent<MenuNavigator>()!.Open(select.SceneObject);
        run.Frame();
        LevelSelect.Card mine = select.Cards[^1];
        Assert.IsType<PlayerLevelAsset>(mine.Level);
        Assert.Equal("Proven", mine.State.Text);
        select.carousel!.SetPosition(mine.Rect);
        // These frames give the carousel time to settle on the card before the play button is
        // tapped.
        run.RunFrames(60);
        Tap(select.playButton!);
        // The game was already in Playing before the tap, so the state alone would pass at once.
        // The session's level must have changed as well.
        Assert.True(run.RunUntil(() => controller.CurrentSession?.LevelAsset == mine.Level && controller.CurrentState == GameState.Playing, 600));

        var level = (LevelController)controller.CurrentSession!.LevelController;
        run.RunFrames(30);
        var centre = new Vector2(Input.ScreenWidth, Input.ScreenHeight) * 0.5f;
        run.PointerPress(centre);
        run.Frame();
        // DragFor turns the proof's angles into a pointer movement for this player's sensitivity.
        // The press, the move and the release come in separate steps, as a real drag does.
        run.PointerMove(centre + LevelPlayback.DragFor(aim, level.Player!.sensitivity));
        run.Frame();
        run.PointerRelease();
        Assert.True(run.RunUntil(() => controller.CurrentState == GameState.GameEnded, 3000));
        Assert.True(level.IsVictory());
        Assert.Equal(3, controller.playerAchievedLevel.Value);
    }
}
