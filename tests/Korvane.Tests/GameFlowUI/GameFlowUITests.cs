/*
 * Runs the whole game flow with its UI and checks what a player would notice: panel, buttons,
 * sounds and particles. The tests build a GameFlowUIScene, wait with PlayUntil for a controller
 * state, and often run more frames so the fade can complete before Tap presses a button. Taps go
 * through simulated pointer input and not through direct calls, so hit testing and the hidden
 * state of the panel are exercised as well.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Korvane.Tests.Support;
using GameState = Korvane.StateGameController.State;

namespace Korvane.Tests.GameFlowUI;

public sealed class GameFlowUITests : IDisposable
{
    private readonly EngineFixture engine = new();

    public void Dispose() => engine.Dispose();

    private void PlayUntil(GameFlowUIScene scene, GameState state) =>
        Assert.True(engine.Run.RunUntil(() => scene.Controller.CurrentState == state, 400), $"never reached {state}");

    /// <summary>
    /// Press and release fall in separate frames so that the UI can see each as its own change. The
    /// position comes from the button's rectangle, and nothing here checks that the button is
    /// visible.
    /// </summary>
    private void Tap(Button button)
    {
        Vector2 at = button.GetComponent<RectTransform>()!.ScreenRect.Center;
        engine.Run.PointerPress(at);
        engine.Frame();
        engine.Run.PointerRelease(at);
        engine.Frame();
    }

    private static TestLevel Level(GameFlowUIScene scene) => (TestLevel)scene.Controller.CurrentSession!.LevelController;

    [Fact]
    public void Panel_IsHiddenWhilePlaying_AndFadesInOnlyAfterTheLevelEnded()
    {
        var scene = new GameFlowUIScene(Levels.Catalogue(Levels.Template("L0", framesToEnd: 5)));
        PlayUntil(scene, GameState.Playing);
        Assert.False(scene.PanelVisible);

        PlayUntil(scene, GameState.GameEnded);
        // The wait stops as soon as the state change is seen, when the fade has barely begun; 40
        // more frames are enough to reach full alpha.
        Assert.True(scene.Group.Alpha < 0.1f, "the panel is shown through its animation, not at once");
        engine.Frames(40);
        Assert.Equal(1f, scene.Group.Alpha);
        Assert.True(scene.PanelVisible);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Panel_OffersNext_OnlyAfterAWin(bool won, bool nextShown)
    {
        var scene = new GameFlowUIScene(Levels.Catalogue(Levels.Template("L0", framesToEnd: 3, victory: won)));
        PlayUntil(scene, GameState.GameEnded);
        Assert.True(scene.Replay.SceneObject.ActiveSelf);
        Assert.Equal(nextShown, scene.Next.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Replay_AfterAWin_ReplaysTheWonLevel_AndNextThenStartsTheFollowingOne()
    {
        var levels = new[] { Levels.Template("L0", framesToEnd: 3), Levels.Template("L1", framesToEnd: 0) };
        var scene = new GameFlowUIScene(Levels.Catalogue(levels));
        PlayUntil(scene, GameState.GameEnded);
        engine.Frames(40);

        Tap(scene.Replay);
        PlayUntil(scene, GameState.Playing);
        Assert.Same(levels[0], scene.Controller.CurrentSession!.LevelAsset);

        // The replay ends with another win of L0, which stores 0 again, so Next leads to L1.
        PlayUntil(scene, GameState.GameEnded);
        engine.Frames(40);
        Tap(scene.Next);
        PlayUntil(scene, GameState.Playing);
        Assert.Same(levels[1], scene.Controller.CurrentSession!.LevelAsset);
    }

    [Fact]
    public void Next_AfterWinningTheLastLevel_StartsTheFirst()
    {
        // Progress 0 makes the scene start at L1, the last slot; winning it gives 1 + 1 = 2, which
        // wraps to 0.
        StoredSettings.SetInt(StateGameController.AchievedLevelKey, 0);
        var levels = new[] { Levels.Template("L0", framesToEnd: 0), Levels.Template("L1", framesToEnd: 3) };
        var scene = new GameFlowUIScene(Levels.Catalogue(levels));
        PlayUntil(scene, GameState.GameEnded);
        Assert.Same(levels[1], scene.Controller.CurrentSession!.LevelAsset);
        engine.Frames(40);
        Tap(scene.Next);
        PlayUntil(scene, GameState.Playing);
        Assert.Same(levels[0], scene.Controller.CurrentSession!.LevelAsset);
    }

    [Fact]
    public void ClickingTheMenu_NeverReachesTheGamesPointer()
    {
        var scene = new GameFlowUIScene(Levels.Catalogue(Levels.Template("L0", framesToEnd: 3, victory: false)));
        var pointer = new SceneObject("Aim").AddComponent<PointerWatcher>();
        PlayUntil(scene, GameState.GameEnded);
        engine.Frames(40);
        // The tap lands on a UI button, so game code that reads Input must see neither the press
        // nor the release.
        Tap(scene.Replay);
        Assert.Equal(0, pointer.presses);
        Assert.Equal(0, pointer.releases);
    }

    private sealed class PointerWatcher : Component
    {
        public int presses;
        public int releases;

        protected override void OnFrame()
        {
            if (Input.PointerDown) presses++;
            if (Input.PointerUp) releases++;
        }
    }

    [Fact]
    public void HiddenPanel_ButtonsCannotBeClicked()
    {
        var scene = new GameFlowUIScene(Levels.Catalogue(Levels.Template("L0", framesToEnd: 0)));
        PlayUntil(scene, GameState.Playing);
        int replays = 0;
        // Listens on the panel's own event, so a click that got through would be counted whatever
        // the controller did with it.
        scene.GameOver.Replay += () => replays++;
        Tap(scene.Replay);
        Assert.Equal(0, replays);
    }

    [Fact]
    public void SetState_OutsideTheFourStates_ChangesNothing()
    {
        var scene = new GameFlowUIScene(Levels.Catalogue(Levels.Template("L0", framesToEnd: 0)));
        PlayUntil(scene, GameState.Playing);
        engine.Frames(40);
        // Playing hides the panel, so it is forced visible first: had the unknown state 7 been
        // handled like Playing, the alpha would have dropped.
        scene.Fade.ShowImmediately();
        scene.StateUI.SetState((GameState)7);
        engine.Frames(40);
        Assert.Equal(1f, scene.Group.Alpha);
        // Pause hides the panel, which shows that SetState still works after the ignored value.
        scene.StateUI.SetState(GameState.Pause);
        engine.Frames(40);
        Assert.Equal(0f, scene.Group.Alpha);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LevelEnd_PlaysTheMatchingSound_AndAgainAfterAReplay(bool won)
    {
        var scene = new GameFlowUIScene(Levels.Catalogue(Levels.Template("L0", framesToEnd: 3, victory: won)));
        PlayUntil(scene, GameState.Playing);
        Assert.Equal(0, scene.WinSound.PlayCount + scene.LoseSound.PlayCount);

        PlayUntil(scene, GameState.GameEnded);
        var played = won ? scene.WinSound : scene.LoseSound;
        var silent = won ? scene.LoseSound : scene.WinSound;
        Assert.Equal(1, played.PlayCount);
        Assert.True(played.IsPlaying);
        Assert.Equal(0, silent.PlayCount);

        engine.Frames(40);
        Tap(scene.Replay);
        PlayUntil(scene, GameState.Playing);
        PlayUntil(scene, GameState.GameEnded);
        // PlayCount adds up over both plays, so 2 means one sound per level end.
        Assert.Equal(2, played.PlayCount);
        Assert.Equal(0, silent.PlayCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WinParticles_PlayOnlyOnAWin_AndAreNotStoppedByTheNextStart(bool won)
    {
        var scene = new GameFlowUIScene(Levels.Catalogue(Levels.Template("L0", framesToEnd: 3, victory: won)));
        PlayUntil(scene, GameState.Playing);
        Assert.False(scene.WinParticles.IsPlaying);
        PlayUntil(scene, GameState.GameEnded);
        // On a win the burst has put out its 20 particles by the time GameEnded is seen; on a loss
        // the emitter is not started.
        Assert.Equal(won, scene.WinParticles.IsEmitting);
        Assert.Equal(won ? 20 : 0, scene.WinParticles.ParticleCount);
        engine.Frames(20);
        Tap(scene.Replay);
        PlayUntil(scene, GameState.Playing);
        // A new level does not cut the effect short: after a win it is still playing when the
        // replay reaches Playing.
        Assert.Equal(won, scene.WinParticles.IsPlaying);
    }

    [Fact]
    public void PauseAndResume_PlayNoSound()
    {
        var scene = new GameFlowUIScene(Levels.Catalogue(Levels.Template("L0", framesToEnd: 0)));
        PlayUntil(scene, GameState.Playing);
        // Pausing and resuming change the state twice without ending a level, so a sound tied to
        // any state change would be caught.
        scene.Controller.Pause();
        scene.Controller.Resume();
        engine.Frames(3);
        Assert.Equal(0, scene.WinSound.PlayCount + scene.LoseSound.PlayCount);
    }
}
