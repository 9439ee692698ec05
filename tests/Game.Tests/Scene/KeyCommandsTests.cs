/*
 * Drives pause, replay, next and music through key presses, and the pause overlay through its
 * buttons. The constructor builds one scene per test on a fresh runner and data folder, and the
 * tests then alternate input with waits on the controller's state. Comparing level assets and
 * level controllers by reference tells a resumed level, a restarted one and the following one
 * apart.
 */
using Engine;
using GameState = Korvane.StateGameController.State;

namespace Game.Tests.Scene;

public sealed class KeyCommandsTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "korvane-keys-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessRunner run;
    private readonly GameSceneObjects scene;

    public KeyCommandsTests()
    {
        Directory.CreateDirectory(dataDir);
        run = new HeadlessRunner(dataDir);
        // Half-second levels let the tests reach GameEnded quickly.
        scene = GameScene.Build(PlaceholderLevels.CreateCatalogue(secondsPerLevel: 0.5f));
    }

    public void Dispose()
    {
        // The runner goes before the folder it was given.
        run.Dispose();
        Directory.Delete(dataDir, true);
    }

    private void RunUntil(GameState state) =>
        Assert.True(run.RunUntil(() => scene.GameController.CurrentState == state, 1000), $"never reached {state}");

    [Fact]
    public void Escape_PausesTheGameClock_ShowsOverlay_AndResumes()
    {
        RunUntil(GameState.Playing);
        run.TapKey(Key.Escape);
        Assert.Equal(GameState.Pause, scene.GameController.CurrentState);
        Assert.True(Application.Paused);
        Assert.NotNull(SceneObject.Find("Pause Overlay"));
        float now = Time.Now;
        // Two seconds is four times the level's length, so a clock that still ran would show up
        // both in Time.Now and in the state. Exact float equality is right here because the value
        // must not move at all.
        run.RunSeconds(2f);
        Assert.Equal(now, Time.Now);
        Assert.Equal(GameState.Pause, scene.GameController.CurrentState);
        run.TapKey(Key.Escape);
        Assert.Equal(GameState.Playing, scene.GameController.CurrentState);
        Assert.False(Application.Paused);
        Assert.Null(SceneObject.Find("Pause Overlay"));
        // Reaching the end proves that the resumed level really plays on.
        RunUntil(GameState.GameEnded);
    }

    [Fact]
    public void ReplayAndNext_FollowTheirKeys_NextOnlyAfterAWin()
    {
        RunUntil(GameState.GameEnded);
        Assert.True(scene.GameController.CurrentSession!.LevelController.IsVictory());
        // Kept so that R can be shown to start the same asset again and N a different one.
        var first = scene.GameController.CurrentSession.LevelAsset;
        run.TapKey(Key.R);
        RunUntil(GameState.Playing);
        Assert.Same(first, scene.GameController.CurrentSession!.LevelAsset);
        RunUntil(GameState.GameEnded);
        run.TapKey(Key.N);
        RunUntil(GameState.Playing);
        Assert.NotSame(first, scene.GameController.CurrentSession!.LevelAsset);
    }

    /// <summary>Clicks a button through the real UI, as a mouse or a finger does: press and release on it.</summary>
    private void Click(string name)
    {
        // The button must be present in the scene under this name, so the overlay has to be open
        // before the call.
        var button = SceneObject.Find(name)!.GetComponent<Engine.UI.Button>()!;
        var at = button.GetComponent<Engine.UI.RectTransform>()!.ScreenRect.Center;
        run.PointerPress(at);
        run.Frame();
        run.PointerRelease(at);
        run.Frame();
    }

    [Fact]
    public void PauseOverlayButtons_ResumeAndReplay_WithoutAKeyboard()
    {
        RunUntil(GameState.Playing);
        var first = scene.GameController.CurrentSession!.LevelAsset;
        run.TapKey(Key.Escape);
        Assert.Equal(GameState.Pause, scene.GameController.CurrentState);

        Click("Resume");
        Assert.Equal(GameState.Playing, scene.GameController.CurrentState);
        Assert.False(Application.Paused);
        Assert.Null(SceneObject.Find("Pause Overlay"));

        run.TapKey(Key.Escape);
        // A replay keeps the level asset, so only a new LevelController shows that the level was
        // started again. Waiting for Playing alone could be met by the old level merely resuming.
        var played = scene.GameController.CurrentSession!.LevelController;
        Click("Replay");
        Assert.False(Application.Paused);
        Assert.True(run.RunUntil(() => scene.GameController.CurrentSession!.LevelController != played, 1000), "the level was not started again");
        RunUntil(GameState.Playing);
        Assert.Same(first, scene.GameController.CurrentSession!.LevelAsset);
    }

    [Fact]
    public void M_SwitchesTheMusic_AndTheSettingsSwitchFollows()
    {
        // Comparing with the starting value keeps the test independent of the default. The second
        // press must bring that value back.
        bool before = scene.VolumeControl.IsBGMEnabled;
        run.TapKey(Key.M);
        Assert.NotEqual(before, scene.VolumeControl.IsBGMEnabled);
        // The switch in the settings panel was not touched, so it has to pick up the change made
        // by the key.
        Assert.Equal(scene.VolumeControl.IsBGMEnabled, scene.MusicToggle.IsOn);
        run.TapKey(Key.M);
        Assert.Equal(before, scene.VolumeControl.IsBGMEnabled);
    }
}
