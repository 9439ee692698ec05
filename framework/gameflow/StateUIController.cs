using Engine;

namespace Korvane.Template;

/// <summary>
/// Puts the UI in the configuration of a game state: the game-over panel is shown, animated, only once
/// a level has ended and hidden in every other state. Knows nothing of the game loop itself.
/// </summary>
public class StateUIController : Component
{
    /// <summary>The panel; its object must also carry a visibility controller. Set by designers.</summary>
    public GameOverUI? gameOverUI;

    public GameOverUI GameOverUI => gameOverUI!;

    public void SetState(StateGameController.State state)
    {
        switch (state)
        {
            case StateGameController.State.Prepare:
                SetPrepareUI();
                break;
            case StateGameController.State.Playing:
                SetPlayingUI();
                break;
            case StateGameController.State.Pause:
                SetPauseUI();
                break;
            case StateGameController.State.GameEnded:
                SetGameOverUI();
                break;
        }
    }

    private void SetPrepareUI() => PanelVisibility()?.Hide();

    private void SetPlayingUI() => PanelVisibility()?.Hide();

    private void SetPauseUI() => PanelVisibility()?.Hide();

    private void SetGameOverUI() => PanelVisibility()?.Show();

    // Looked up at every call, so a controller added or swapped later is the one used.
    private IUIVisibilityController? PanelVisibility() => gameOverUI!.GetComponent<IUIVisibilityController>();
}
