/*
 * Listens to the game controller's state changes and turns them into manager events, doing nothing
 * when no manager exists.
 */
using Korvane.Analytics;

namespace Korvane.Template;

/// <summary>Sends "level started" when the game starts playing a level and "level achieved" when one is won.</summary>
public class StateBasedAnalyticsEmitter : Engine.Component
{
    public StateGameController? gameController;

    protected override void OnCreate()
    {
        gameController!.StateChanged += OnStartedState;
        gameController.StateChanged += OnAchievedState;
    }

    protected override void OnDestroy()
    {
        if (gameController is null) return;
        gameController.StateChanged -= OnStartedState;
        gameController.StateChanged -= OnAchievedState;
    }

    /// <summary>
    /// The game loop sets the session before it enters Playing, so CurrentSession is already the
    /// new level here. A level outside the catalogue is sent as -1.
    /// </summary>
    private void OnStartedState()
    {
        var controller = gameController!;
        if (controller.CurrentState == StateGameController.State.Playing && AnalyticsManager.Instance is { } manager)
        {
            manager.LevelStarted(controller.LevelStorage!.GetLevelIndex(controller.CurrentSession!.LevelAsset));
        }
    }

    /// <summary>
    /// GameEnded is raised before the win is stored as progress, so the index comes from the
    /// session's asset; a lost level sends nothing.
    /// </summary>
    private void OnAchievedState()
    {
        var controller = gameController!;
        if (controller.CurrentState == StateGameController.State.GameEnded
            && controller.CurrentSession!.LevelController.IsVictory()
            && AnalyticsManager.Instance is { } manager)
        {
            manager.LevelAchieved(controller.LevelStorage!.GetLevelIndex(controller.CurrentSession.LevelAsset));
        }
    }
}
