using Engine;
using Korvane;
using GameState = Korvane.StateGameController.State;

/// <summary>
/// Keys for desktop comfort: Esc pauses and resumes (the game's clocks stand still and the pause overlay
/// shows), R replays the current level, N plays the next one after a win, M switches the music.
/// </summary>
public sealed class KeyCommands : Component
{
    public StateGameController? gameController;
    public MixerVolumeControl? volume;
    public Engine.UI.Toggle? musicToggle;
    public SceneObject? pauseOverlay;

    /// <summary>The game-over panel: N presses its Next, so N does all that Next does (the all-cleared card too). Optional.</summary>
    public Korvane.Template.GameOverUI? gameOver;

    /// <summary>The menus; while they have the keys, these keys are theirs. Optional.</summary>
    public MenuNavigator? menus;

    protected override void OnCreate()
    {
        gameController!.StateChanged += FollowState;
        pauseOverlay?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (gameController is not null) gameController.StateChanged -= FollowState;
        Application.Paused = false;
    }

    protected override void OnFrame()
    {
        var game = gameController!;
        if (menus is { OwnsKeys: true }) return;
        if (Input.GetKeyDown(Key.Escape))
        {
            if (game.CurrentState == GameState.Playing) game.Pause();
            else ResumeGame();
        }
        if (Input.GetKeyDown(Key.R)) ReplayLevel();
        if (Input.GetKeyDown(Key.N) && game.CurrentState == GameState.GameEnded && game.CurrentSession!.LevelController.IsVictory())
        {
            if (gameOver?.nextButton is { } next && next.SceneObject.ActiveInHierarchy) next.Click();
            else game.StartNextLevel();
        }
        if (Input.GetKeyDown(Key.M) && volume is not null)
        {
            volume.IsBGMEnabled = !volume.IsBGMEnabled;
            musicToggle?.SetIsOnWithoutNotify(volume.IsBGMEnabled);
        }
    }

    /// <summary>Ends the pause (Esc, the pause overlay's Resume button); does nothing when not paused.</summary>
    public void ResumeGame()
    {
        if (gameController!.CurrentState == GameState.Pause) gameController.Resume();
    }

    /// <summary>Plays the current level again from its start, out of a pause too (R, the pause overlay's Replay button).</summary>
    public void ReplayLevel()
    {
        var game = gameController!;
        if (game.CurrentSession is not { } session) return;
        // A start that replaces a running level keeps the state at Playing, and nobody would hear that a
        // level started (no analytics). In the pause state while the replay loads, the game enters Playing
        // anew once it has, as it does from the game-over panel; clocks run and the overlay stays hidden
        // meanwhile, as for any level being loaded.
        if (game.CurrentState == GameState.Playing)
        {
            replayLoading = true;
            game.Pause();
        }

        replayLoading = game.CurrentState == GameState.Pause;
        FollowState();
        game.StartLevel(session.LevelAsset);
    }

    private bool replayLoading;

    // The pause follows the game state, whoever asked for it (this key, a button, the host).
    private void FollowState()
    {
        bool paused = gameController!.CurrentState == GameState.Pause;
        if (!paused) replayLoading = false;
        Application.Paused = paused && !replayLoading;
        pauseOverlay?.SetActive(paused && !replayLoading);
    }
}
