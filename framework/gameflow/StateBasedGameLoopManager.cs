using Engine;

namespace Korvane.Template;

/// <summary>
/// The start-up component: starts the first level at the first frame and wires the game loop to the
/// game-state UI. Every state change goes to the UI and sets the panel's buttons (Next only after a won
/// level); the panel's Replay replays the current level and Next starts the level after the stored one.
/// </summary>
public class StateBasedGameLoopManager : Component
{
    public StateGameController? gameController;

    public StateUIController? stateUI;

    protected override void OnCreate()
    {
        gameController!.StateChanged += ForwardState;
        gameController.StateChanged += SetButtons;
        stateUI!.GameOverUI.Replay += ReplayLevel;
        stateUI.GameOverUI.Next += StartNextLevel;
    }

    protected override void OnFirstFrame()
    {
        gameController!.StartNextLevel();
    }

    protected override void OnDestroy()
    {
        if (gameController.Exists())
        {
            gameController!.StateChanged -= ForwardState;
            gameController.StateChanged -= SetButtons;
        }

        if (stateUI.Exists() && stateUI!.gameOverUI.Exists())
        {
            stateUI.GameOverUI.Replay -= ReplayLevel;
            stateUI.GameOverUI.Next -= StartNextLevel;
        }
    }

    private void ForwardState()
    {
        stateUI!.SetState(gameController!.CurrentState);
    }

    private void SetButtons()
    {
        GameSession? session = gameController!.CurrentSession;
        bool next = session != null && session.LevelController.IsVictory();
        stateUI!.GameOverUI.SetButtonGroup(true, next);
    }

    private void ReplayLevel()
    {
        gameController!.StartLevel(gameController.CurrentSession!.LevelAsset);
    }

    private void StartNextLevel()
    {
        gameController!.StartNextLevel();
    }
}
