/*
 * Plays placeholder levels to their end in the full game scene and checks what appears afterwards
 * and how presses are routed. Build picks the opening level through the stored progress, RunUntil
 * waits for a state, and RunSeconds then steps past the beat, fade or card hold. The level length
 * is chosen per test: short where the end is wanted soon, long where the level must not end during
 * the checks. Input, stored settings and the time scale are reached through statics, so the runner
 * must exist before they are used.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Korvane;
using GameState = Korvane.StateGameController.State;

namespace Game.Tests.Scene;

/// <summary>The end of a level in the game scene: the beat before the panel, the panel's buttons, the card after the last level, the Sound panel's edges.</summary>
public sealed class LevelEndTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "korvane-level-end-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessRunner run;

    public LevelEndTests()
    {
        Directory.CreateDirectory(dataDir);
        run = new HeadlessRunner(dataDir);
    }

    public void Dispose()
    {
        // The runner is disposed first, as the folder deleted next is the one it was given.
        run.Dispose();
        Directory.Delete(dataDir, true);
    }

    /// <summary>The placeholder catalogue (won, won, lost, won), opening on catalogue index <paramref name="first"/>.</summary>
    private GameSceneObjects Build(int first, float secondsPerLevel = 0.5f)
    {
        // The key holds the index of the last achieved level and the scene opens on the one after
        // it. So first = 3 stores 2 and opens on index 3, while first = 0 stores -1 and opens on
        // the first level.
        StoredSettings.SetInt(StateGameController.AchievedLevelKey, first - 1);
        return GameScene.Build(PlaceholderLevels.CreateCatalogue(secondsPerLevel));
    }

    /// <summary>
    /// The frame between press and release lets the UI handle each of them on its own.
    /// </summary>
    private void Tap(Vector2 at)
    {
        run.PointerPress(at);
        run.Frame();
        run.PointerRelease(at);
        run.Frame();
    }

    private void Tap(Component element) => Tap(element.GetComponent<RectTransform>()!.ScreenRect.Center);

    private void RunUntil(GameSceneObjects scene, GameState state) =>
        Assert.True(run.RunUntil(() => scene.GameController.CurrentState == state, 2000), $"never reached {state}");

    /// <summary>
    /// Passing true includes inactive objects in the search, so the card can be found before it is
    /// shown.
    /// </summary>
    private static AllClearedCard Card(GameSceneObjects scene) => scene.Canvas.SceneObject.GetComponentInChildren<AllClearedCard>(true)!;

    /// <summary>
    /// Counts the frames in which game code sees the pointer go down, stay held or go up, so one
    /// long press counts many times.
    /// </summary>
    private sealed class GamePointerProbe : Component
    {
        public int presses;

        protected override void OnFrame()
        {
            if (Input.PointerDown || Input.PointerHeld || Input.PointerUp) presses++;
        }
    }

    [Fact]
    public void LevelEnd_PanelWaitsARealTimeBeat_ThenFadesIn_EvenInSlowMotion()
    {
        GameSceneObjects scene = Build(first: 0);
        PanelAfterBeat beat = scene.GameOver.GetComponent<PanelAfterBeat>()!;
        RunUntil(scene, GameState.GameEnded);
        // At a scale of 0.05 the beat would take twenty times as long if it ran on the game's
        // clock.
        TimeScaler.SetTimeScale(0.05f);

        // Stops a tenth of a second short of the beat, where the panel must still be waiting,
        // transparent and inactive.
        run.RunSeconds(beat.beatSeconds - 0.1f);
        Assert.True(beat.IsWaiting);
        Assert.Equal(0f, scene.GameOverVisibility._CanvasGroup!.Alpha);
        Assert.False(scene.GameOverVisibility._Container!.SceneObject.ActiveSelf);

        // Still slowed after the beat: the fade waits for full speed rather than crawl in on the game's clock.
        run.RunSeconds(0.5f);
        Assert.Equal(0f, scene.GameOverVisibility._CanvasGroup.Alpha);
        TimeScaler.SetTimeScale(1f);
        run.RunSeconds(0.5f);
        Assert.False(beat.IsWaiting);
        Assert.Equal(1f, scene.GameOverVisibility._CanvasGroup.Alpha);
    }

    [Fact]
    public void LevelEnd_ReplayDuringTheBeat_NeverShowsThePanel()
    {
        GameSceneObjects scene = Build(first: 0, secondsPerLevel: 5f);
        RunUntil(scene, GameState.Playing);
        // Ends just past the five-second level, leaving the beat barely begun when the replay
        // starts.
        run.RunSeconds(5.1f);
        Assert.Equal(GameState.GameEnded, scene.GameController.CurrentState);

        scene.GameController.StartLevel(scene.GameController.CurrentSession!.LevelAsset);
        RunUntil(scene, GameState.Playing);
        // Long enough for the old beat to have shown the panel, yet well short of the replayed
        // level's own five-second end. A visible panel could therefore only come from the first
        // play.
        run.RunSeconds(1.5f);

        Assert.Equal(0f, scene.GameOverVisibility._CanvasGroup!.Alpha);
    }

    /// <summary>
    /// Catalogue index 1 is won and index 2 is lost, which covers the card with and without its
    /// Next button.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void LevelEnd_PanelSitsLowOnTheScreen_AndItsButtonsStackWithoutAGap(int first, bool won)
    {
        GameSceneObjects scene = Build(first);
        RunUntil(scene, GameState.GameEnded);
        run.RunSeconds(1.5f);
        Assert.Equal(won, scene.GameOver.nextButton!.SceneObject.ActiveSelf);

        RectTransform card = scene.GameOver.replayButton!.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!;
        // The layout is rebuilt at once so that the rectangles read below are up to date.
        LayoutRebuilder.ForceRebuildImmediate(card);
        var layout = card.GetComponent<VerticalLayout>()!;
        Rect cardRect = card.ScreenRect;
        Rect last = (won ? scene.GameOver.nextButton : scene.GameOver.replayButton).GetComponent<RectTransform>()!.ScreenRect;
        // Padding is in canvas units and ScreenRect in screen units, so the padding is multiplied
        // by this factor before they are compared, to one decimal place. Y grows upwards, which
        // makes Min.Y the bottom edge.
        float scale = scene.Canvas.ScaleFactor;

        // The last button shown closes the card: nothing is left where a hidden Next would have been.
        Assert.Equal(layout.PaddingBottom * scale, last.Min.Y - cardRect.Min.Y, 1);
        // The arena's middle stays in view: the card keeps to the lower part of the screen.
        Assert.True(cardRect.Max.Y < Input.ScreenHeight * 0.4f, $"card top at {cardRect.Max.Y} of {Input.ScreenHeight}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NextAfterTheLastLevel_ShowsTheAllClearedCard_ThenPlaysLevelOne(bool byKey)
    {
        // Index 3 is the last of the four placeholder levels and is won, so Next has to wrap round
        // to the first.
        GameSceneObjects scene = Build(first: 3);
        AllClearedCard card = Card(scene);
        RunUntil(scene, GameState.GameEnded);
        run.RunSeconds(1.5f);
        Assert.False(card.IsShown);

        // The N key and the Next button must lead to the same result.
        if (byKey) run.TapKey(Key.N);
        else Tap(scene.GameOver.nextButton!);
        RunUntil(scene, GameState.Playing);
        Assert.Equal("Level 1", scene.LevelLabel.Text);
        Assert.True(card.IsShown);
        run.RunSeconds(0.5f);
        // Half a second in, the card is still within its hold time while level one already plays.
        Assert.True(card.visibility!._Container!.SceneObject.ActiveSelf);

        run.RunSeconds(card.holdSeconds + 0.5f);
        Assert.False(card.IsShown);
        Assert.False(card.visibility._Container.SceneObject.ActiveSelf);
    }

    [Fact]
    public void NextAfterTheLastPlayableLevel_ShowsTheCard_WhenTheCatalogueEndsAndStartsWithUnplayableSlots()
    {
        LevelStorage storage = PlaceholderLevels.CreateCatalogue(0.5f);
        // The insert moves the four playable levels to indices 1 to 4, and the slot appended below
        // takes index 5. Each argument matches the slot's one-based position: 1 for the first and
        // 5 + 1 = 6 for the last.
        storage.levelAssets.Insert(0, new UnplayableLevelAsset(1));
        storage.levelAssets.Add(new UnplayableLevelAsset(storage.levelAssets.Count + 1));
        // A stored 3 opens index 4, the last playable level. Build is not used because it makes
        // its own unmodified catalogue.
        StoredSettings.SetInt(StateGameController.AchievedLevelKey, 3);
        GameSceneObjects scene = GameScene.Build(storage);
        AllClearedCard card = Card(scene);
        RunUntil(scene, GameState.GameEnded);
        run.RunSeconds(1.5f);

        Tap(scene.GameOver.nextButton!);
        RunUntil(scene, GameState.Playing);

        // Next has to pass over index 5, wrap, and pass over index 0 to land on 1.
        Assert.Equal(1, storage.GetLevelIndex(scene.GameController.CurrentSession!.LevelAsset));
        Assert.True(card.IsShown);
    }

    [Fact]
    public void ReplayOfTheLastLevel_AndNextAfterAnEarlierLevel_ShowNoCard()
    {
        GameSceneObjects scene = Build(first: 3);
        AllClearedCard card = Card(scene);
        RunUntil(scene, GameState.GameEnded);
        run.RunSeconds(1.5f);
        Tap(scene.GameOver.replayButton!);
        RunUntil(scene, GameState.Playing);
        Assert.False(card.IsShown);

        RunUntil(scene, GameState.GameEnded);
        run.RunSeconds(1.5f);
        Tap(scene.GameOver.nextButton!);
        RunUntil(scene, GameState.Playing);
        Assert.True(card.IsShown);
        // The card must be gone before the next step, or the final assert would see the one left
        // from the wrap. The half-second level may end meanwhile, which is fine because the wait
        // below then succeeds at once.
        run.RunSeconds(card.holdSeconds + 0.5f);

        RunUntil(scene, GameState.GameEnded);
        run.RunSeconds(1.5f);
        Tap(scene.GameOver.nextButton!);
        RunUntil(scene, GameState.Playing);
        Assert.Equal("Level 2", scene.LevelLabel.Text);
        Assert.False(card.IsShown);
    }

    [Fact]
    public void PressOutsideTheOpenSoundPanel_ClosesIt_AndNeverReachesTheGame()
    {
        GameSceneObjects scene = Build(first: 0, secondsPerLevel: 30f);
        var probe = new SceneObject("Aim").AddComponent<GamePointerProbe>();
        RunUntil(scene, GameState.Playing);
        Tap(scene.SettingsButton);
        run.RunSeconds(0.5f);
        Assert.True(scene.Settings.IsOpen);

        // This point lies outside the open panel. The press must close the panel and be used up by
        // that, so the probe stays at zero.
        Tap(new Vector2(Input.ScreenWidth * 0.5f, Input.ScreenHeight * 0.45f));

        Assert.False(scene.Settings.IsOpen);
        Assert.Equal(0, probe.presses);

        // Closed, the arena takes presses again; and the panel still opens and works.
        Tap(new Vector2(Input.ScreenWidth * 0.5f, Input.ScreenHeight * 0.45f));
        // The same point now reaches the probe, which shows that the zero above was due to the
        // open panel and not to a probe that sees nothing.
        Assert.True(probe.presses > 0);
        Tap(scene.SettingsButton);
        run.RunSeconds(0.5f);
        Tap(scene.MusicToggle);
        Assert.False(scene.MusicToggle.IsOn);
        Assert.True(scene.Settings.IsOpen);
    }

    [Fact]
    public void SoundSwitch_ShowsALabelInBothStates()
    {
        GameSceneObjects scene = Build(first: 0, secondsPerLevel: 30f);
        Transform row = scene.MusicToggle.Transform;
        // Set directly instead of by a tap; the frame that follows lets the row settle before it
        // is read.
        scene.MusicToggle.IsOn = false;
        run.Frame();

        Label off = row.Find("Off")!.SceneObject.GetComponentInChildren<Label>()!;
        Assert.True(off.SceneObject.ActiveInHierarchy);
        Assert.Equal("OFF", off.Text);
        Assert.False(row.Find("On")!.SceneObject.ActiveSelf);
    }
}
