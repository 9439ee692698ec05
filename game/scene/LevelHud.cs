using Engine;
using Engine.UI;
using Korvane;

/// <summary>Shows the number of the level being played (its place in the catalogue, from 1) and how it ended.</summary>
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

        // A level file knows its place in the full catalogue, also when it is played on its own.
        int number = session.LevelAsset is LevelFileAsset { Number: > 0 } file
            ? file.Number
            : (gameController.LevelStorage?.GetLevelIndex(session.LevelAsset) ?? -1) + 1;
        string level = number > 0 ? $"Level {number}" : session.LevelAsset.Name;
        label!.Text = gameController.CurrentState == StateGameController.State.GameEnded
            ? (session.LevelController.IsVictory() ? $"{level} won!" : $"{level} lost")
            : level;
    }
}
