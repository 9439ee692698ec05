using Engine;
using Engine.UI;
using Korvane;

/// <summary>Shows the number of the level being played (its catalogue index + 1) and how it ended.</summary>
public class LevelHud : Component
{
    public StateGameController? gameController;

    public Label? label;

    protected override void OnCreate()
    {
        gameController!.StateChanged += Refresh;
        label!.Text = "";
    }

    protected override void OnDestroy()
    {
        if (gameController.Exists())
        {
            gameController!.StateChanged -= Refresh;
        }
    }

    private void Refresh()
    {
        GameSession? session = gameController!.CurrentSession;
        if (session == null)
        {
            return;
        }

        int index = gameController.LevelStorage?.GetLevelIndex(session.LevelAsset) ?? -1;
        string level = index >= 0 ? $"Level {index + 1}" : session.LevelAsset.Name;
        label!.Text = gameController.CurrentState == StateGameController.State.GameEnded
            ? (session.LevelController.IsVictory() ? $"{level} won!" : $"{level} lost")
            : level;
    }
}
