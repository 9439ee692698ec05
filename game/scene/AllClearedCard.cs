using System.Collections;
using Engine;
using Korvane;

/// <summary>
/// When Next after a win of the catalogue's last level starts the catalogue again, a short card says that
/// every level is cleared, over the first level as it begins; it goes by itself after a moment or at a tap.
/// </summary>
public class AllClearedCard : Component
{
    /// <summary>Whose state changes are watched; designer-set.</summary>
    public StateGameController? gameController;

    /// <summary>The game-over panel whose Next restarts the catalogue; designer-set.</summary>
    public Korvane.Template.GameOverUI? gameOverUI;

    /// <summary>Shows and hides the card; designer-set.</summary>
    public CanvasGroupVisibility? visibility;

    /// <summary>Real seconds the card stays before it fades; designer-set.</summary>
    public float holdSeconds = 2f;

    private bool lastLevelWon;
    private bool restarting;
    private RoutineHandle holding;

    /// <summary>True from the card's show until its hide.</summary>
    public bool IsShown { get; private set; }

    /// <summary>Hides the card now (a tap on it).</summary>
    public void Dismiss()
    {
        holding.Stop();
        holding = default;
        if (IsShown)
        {
            IsShown = false;
            visibility!.Hide();
        }
    }

    protected override void OnCreate()
    {
        gameController!.StateChanged += OnStateChanged;
        gameOverUI!.Next += OnNext;
    }

    protected override void OnDestroy()
    {
        if (gameController.Exists())
        {
            gameController!.StateChanged -= OnStateChanged;
        }

        if (gameOverUI.Exists())
        {
            gameOverUI!.Next -= OnNext;
        }
    }

    // Only Next after the last level goes round to the first; Replay plays the last level again.
    private void OnNext() => restarting = lastLevelWon;

    private void OnStateChanged()
    {
        StateGameController controller = gameController!;
        GameSession? session = controller.CurrentSession;
        LevelStorage? storage = controller.LevelStorage;
        if (session == null || storage == null)
        {
            return;
        }

        int index = storage.GetLevelIndex(session.LevelAsset);
        switch (controller.CurrentState)
        {
            case StateGameController.State.GameEnded:
                lastLevelWon = session.LevelController.IsVictory() && !AnyPlayable(storage, index + 1, storage.levelAssets.Count);
                restarting = false;
                break;
            case StateGameController.State.Playing:
                lastLevelWon = false;
                if (restarting && index >= 0 && !AnyPlayable(storage, 0, index))
                {
                    Show();
                }

                restarting = false;
                break;
        }
    }

    // Slots whose level could not be read are skipped in play, so "last" and "first" mean playable ones.
    private static bool AnyPlayable(LevelStorage storage, int from, int to)
    {
        for (int i = Math.Max(from, 0); i < to; i++)
        {
            if (storage.levelAssets[i].IsPlayable)
            {
                return true;
            }
        }

        return false;
    }

    private void Show()
    {
        IsShown = true;
        visibility!.Show();
        holding.Stop();
        holding = StartRoutine(HoldThenHide());
    }

    private IEnumerator HoldThenHide()
    {
        yield return Wait.RealSeconds(holdSeconds);
        holding = default;
        Dismiss();
    }
}
