using System.Collections;
using Engine;
using Korvane;

namespace App;

/// <summary>
/// Drives a headless run: prints each game-state change and the stored progress, and after each ended
/// level asks for the next one (as the Next button would) until as many levels have ended as the catalogue holds.
/// </summary>
internal sealed class StateReport : Component
{
    public StateGameController? gameController;

    /// <summary>Levels that have ended so far.</summary>
    public int LevelsEnded { get; private set; }

    public bool PlayedCatalogueOnce => gameController?.LevelStorage is { } storage && LevelsEnded >= storage.levelAssets.FindAll(l => l.IsPlayable).Count;

    protected override void OnCreate() => gameController!.StateChanged += Print;

    protected override void OnDestroy()
    {
        if (gameController is not null) gameController.StateChanged -= Print;
    }

    private void Print()
    {
        var game = gameController!;
        var session = game.CurrentSession;
        int index = session is null || game.LevelStorage is null ? -1 : game.LevelStorage.GetLevelIndex(session.LevelAsset);
        string level = session is null ? "" : $" level {index + 1} \"{session.LevelAsset.Name}\"";
        if (game.CurrentState != StateGameController.State.GameEnded)
        {
            Console.WriteLine($"state: {game.CurrentState}{level}");
            return;
        }
        Console.WriteLine($"state: {game.CurrentState}{level} {(session!.LevelController.IsVictory() ? "won" : "lost")}");
        StartRoutine(NextLevelSoon());
    }

    private IEnumerator NextLevelSoon()
    {
        // The controller stores a win right after its subscribers have run.
        yield return null;
        Console.WriteLine($"stored achieved level: {gameController!.playerAchievedLevel.Value}");
        LevelsEnded++;
        if (PlayedCatalogueOnce) yield break;
        yield return Wait.RealSeconds(1f);
        gameController.StartNextLevel();
    }
}
