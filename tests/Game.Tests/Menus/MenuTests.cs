/*
 * Drives the menus as a player would, by pointer taps and the Escape key, over the full game scene
 * with its catalogue. StartGame brings up the scene with the title open and a level already
 * playing behind it; Tap then presses whatever lies at an element's centre. Settings and history
 * live in a data folder made for each test, which is what lets one test restart the game on the
 * same folder and another plant a history file before the start.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Korvane;
using GameState = Korvane.StateGameController.State;

namespace Game.Tests.Menus;

/// <summary>The menus through the real UI over the real game scene and catalogue.</summary>
public sealed class MenuTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each one gets its own folder and sees no
    /// settings or progress left by another.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "korvane-menus-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Not readonly, because the restart test replaces it with a second runner on the same folder.
    /// </summary>
    private HeadlessRunner run;

    public MenuTests()
    {
        Directory.CreateDirectory(dataDir);
        run = new HeadlessRunner(dataDir);
    }

    public void Dispose()
    {
        // The runner is disposed before the folder it works in is deleted.
        run.Dispose();
        Directory.Delete(dataDir, true);
    }

    private GameSceneObjects StartGame()
    {
        GameSceneObjects scene = GameScene.Build(GameEntry.Catalogue(), openTitle: true);
        Assert.True(run.RunUntil(() => scene.GameController.CurrentState == GameState.Playing, 600));
        return scene;
    }

    /// <summary>
    /// Press and release fall in separate frames, so the UI sees a full click. The tap goes to a
    /// screen position and not to the button itself, so the element must be laid out and on screen.
    /// </summary>
    private void Tap(Component element)
    {
        Vector2 at = element.GetComponent<RectTransform>()!.ScreenRect.Center;
        run.PointerPress(at);
        run.Frame();
        run.PointerRelease(at);
        run.Frame();
    }

    private ZuravezozuRadController Hero(GameSceneObjects scene) =>
        scene.GameController.CurrentSession!.LevelController.GetComponentInChildren<ZuravezozuRadController>()!;

    [Fact]
    public void TitleAtStart_ThenLevels_ThenACard_StartsThatLevel_AndTheHeroDoesNotLaunch()
    {
        GameSceneObjects scene = StartGame();
        Assert.True(scene.Menus.IsOpen);

        Tap(scene.TitleButtons.Levels);
        Assert.True(scene.LevelSelect.SceneObject.ActiveInHierarchy);
        LevelSelect.Card first = scene.LevelSelect.Cards[0];
        // The data folder is new and no level has been won, so the first card is the next to play
        // and the third is still locked.
        Assert.Equal(LevelCardState.Next, first.Shown);
        Assert.Equal(LevelCardState.Locked, scene.LevelSelect.Cards[2].Shown);

        Tap(first.Button);
        // Thirty frames leave time for the menu to close and for a click that leaked through to
        // the level to show up as a launch.
        run.RunFrames(30);

        Assert.False(scene.Menus.IsOpen);
        Assert.Equal(GameState.Playing, scene.GameController.CurrentState);
        Assert.Same(scene.GameController.levelStorage!.levelAssets[0], scene.GameController.CurrentSession!.LevelAsset);
        Assert.True(Hero(scene).IsIdle, "a menu click launched the hero");
    }

    [Fact]
    public void ALockedCard_DoesNotStart_AndASideCardScrollsToTheCentre()
    {
        GameSceneObjects scene = StartGame();
        Tap(scene.TitleButtons.Levels);
        LevelSelect select = scene.LevelSelect;
        LevelAsset before = scene.GameController.CurrentSession!.LevelAsset;

        // Step brings the third card to the centre and half a second lets the scroll settle. The
        // tap that follows therefore lands on a centred card, and only its lock can keep the level
        // from starting.
        select.Step(2);
        run.RunSeconds(0.5f);
        Assert.Equal(2, scene.LevelSelect.GetComponentInChildren<CentralSnapScrollView>()!.CurrentCentralIndex);
        Tap(select.Cards[2].Button);
        run.RunFrames(10);

        Assert.True(scene.Menus.IsOpen);
        Assert.Same(before, scene.GameController.CurrentSession!.LevelAsset);
    }

    [Fact]
    public void EscFromALevel_OpensThePauseCard_ResumeContinues_AndEscFromAMenuGoesBackOneScreen()
    {
        GameSceneObjects scene = StartGame();
        Tap(scene.TitleButtons.Play);
        Assert.False(scene.Menus.IsOpen);

        run.TapKey(Key.Escape);
        Assert.Equal(GameState.Pause, scene.GameController.CurrentState);
        SceneObject pauseCard = SceneObject.Find("Pause Overlay")!;
        Assert.True(pauseCard.ActiveSelf);

        Tap(pauseCard.Transform.Find("Settings")!.SceneObject.GetComponent<Button>()!);
        Assert.True(scene.SettingsScreen.Screen.SceneObject.ActiveInHierarchy);
        run.TapKey(Key.Escape);
        // The pause card does not count as an open menu: leaving Settings makes IsOpen false while
        // the game stays in Pause, until Resume is tapped.
        Assert.False(scene.Menus.IsOpen);
        Assert.Equal(GameState.Pause, scene.GameController.CurrentState);

        Tap(pauseCard.Transform.Find("Resume")!.SceneObject.GetComponent<Button>()!);
        Assert.Equal(GameState.Playing, scene.GameController.CurrentState);
        Assert.False(pauseCard.ActiveSelf);
        // The tap on Resume must not reach the level as a shot.
        Assert.True(Hero(scene).IsIdle);
    }

    [Fact]
    public void ASettingChangedInSettings_IsStored_AndReadBackAfterARestart()
    {
        GameSceneObjects scene = StartGame();
        Tap(scene.TitleButtons.Settings);
        SettingsControls controls = scene.SettingsScreen.Controls;
        Tap(scene.SettingsScreen.Bar.tabButtons[1].btn!);
        // The new page needs time to come in before its buttons are tapped at their screen
        // positions.
        run.RunSeconds(0.5f);
        Assert.Equal(1, scene.SettingsScreen.Pages.currentTab);

        Tap(controls.sensitivityMore!);
        Tap(controls.sensitivityMore!);
        Assert.Equal("140°", controls.sensitivityValue!.Text);
        Tap(scene.SettingsScreen.Bar.tabButtons[0].btn!);
        run.RunSeconds(0.5f);
        Tap(controls.musicLess!);
        run.Frame();

        // A new runner on the same folder stands for a restart: what the second game shows can
        // only come from what the first one stored.
        run.Dispose();
        run = new HeadlessRunner(dataDir);
        // The fallback of 0 differs from the expected 140, so a missing key would fail here.
        Assert.Equal(140f, StoredSettings.GetFloat(AimSensitivity.StoredKey, 0f));
        GameSceneObjects again = StartGame();
        Tap(again.TitleButtons.Settings);
        Assert.Equal("140°", again.SettingsScreen.Controls.sensitivityValue!.Text);
        Assert.Equal("90 %", again.SettingsScreen.Controls.musicValue!.Text);
        // The value must reach the player of the new level, not only the label in Settings.
        Assert.Equal(140f, again.GameController.CurrentSession!.LevelController.GetComponent<PlayerController>()!.sensitivity);
    }

    [Fact]
    public void History_ShowsAnAttemptAfterItEnds_AndSurvivesADamagedLine()
    {
        // The file is planted before the game starts: one whole record, then one cut off in the
        // middle. The damaged one is not counted, so the new attempt brings the total to 2.
        File.WriteAllText(Path.Combine(dataDir, PlayHistory.FileName),
            PlayHistory.Format(new PlayAttempt(3, "Old win", true, 12.5f, DateTimeOffset.Now.AddDays(-1))) + "\n{\"level\": 2, \"na\n");
        GameSceneObjects scene = StartGame();
        Tap(scene.TitleButtons.Play);

        LevelFile level = ((LevelFileAsset)scene.GameController.CurrentSession!.LevelAsset).File;
        var centre = new Vector2(540f, 960f);
        run.PointerPress(centre);
        run.Frame();
        // The drag is worked out for a sensitivity of 120, which has to match what the player has
        // when no setting is stored, or the shot would miss the stored aim.
        run.PointerMove(centre + LevelPlayback.DragFor(level.Solution!, 120f));
        run.Frame();
        run.PointerRelease();
        Assert.True(run.RunUntil(() => scene.GameController.CurrentState == GameState.GameEnded, 3000));

        scene.Menus.Open(scene.History.SceneObject);
        run.Frame();

        Assert.Equal(2, scene.History.Attempts.Count);
        PlayAttempt latest = scene.History.Attempts[^1];
        Assert.Equal((1, true), (latest.LevelNumber, latest.Won));
        var rows = scene.History.GetComponentInChildren<RecycleListView>()!.GetAllView();
        // Attempts run from oldest to newest but the rows run the other way, so the last attempt
        // appears in the first row.
        Assert.Equal($"1 · {level.Name}", rows[0].GetComponent<HistoryRow>()!.title!.Text);
        Assert.Equal("3 · Old win", rows[1].GetComponent<HistoryRow>()!.title!.Text);
        Assert.Equal(2, PlayHistory.Load(Path.Combine(dataDir, PlayHistory.FileName)).Count);
    }
}
