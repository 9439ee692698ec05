using Engine;
using Korvane;

/// <summary>
/// Writes every attempt at a level to the play history when it ends: the level's number and name, won
/// or lost, and how long it took in real seconds from its start. <see cref="Recorded"/> tells the history
/// screen, so it can show the new attempt without reading the file again. A won attempt at a level file
/// also leaves a replay (<see cref="AttemptReplays"/>) of the aim the player let go.
/// </summary>
public class PlayHistoryRecorder : Component
{
    public StateGameController? gameController;

    /// <summary>Where the history goes; the data folder's history file unless set.</summary>
    public string? path;

    /// <summary>Raised after an attempt was appended.</summary>
    public event Action<PlayAttempt> Recorded = delegate { };

    private LevelAsset? playing;
    private float startedAt;
    private AimTurn? released;

    protected override void OnCreate() => gameController!.StateChanged += OnStateChanged;

    protected override void OnDestroy() => gameController!.StateChanged -= OnStateChanged;

    // The aim as it was let go: the ray keeps that turn while the hero flies.
    protected override void OnFrame()
    {
        if (released == null && playing is LevelFileAsset file && gameController!.CurrentSession?.LevelController is LevelController { Hero.IsIdle: false, Ray: { } ray })
        {
            released = ReleasedAim.TurnOf(LevelBuilder.StartRotation(file.File.Aim), ray.Transform.Rotation);
        }
    }

    private void OnStateChanged()
    {
        GameSession? session = gameController!.CurrentSession;
        switch (gameController.CurrentState)
        {
            case StateGameController.State.Playing when session != null && !ReferenceEquals(session.LevelAsset, playing):
                playing = session.LevelAsset;
                startedAt = Time.RealNow;
                released = null;
                break;
            case StateGameController.State.GameEnded when session != null && playing != null:
                var attempt = new PlayAttempt(NumberOf(playing), playing.Name, session.LevelController.IsVictory(),
                    Time.RealNow - startedAt, DateTimeOffset.Now);
                if (attempt.Won && playing is LevelFileAsset won && released is { } aim)
                {
                    AttemptReplays.Save(attempt, won.File, aim);
                }

                playing = null;
                PlayHistory.Append(path ?? PlayHistory.DefaultPath, attempt);
                Recorded(attempt);
                break;
        }
    }

    private int NumberOf(LevelAsset level) =>
        level is LevelFileAsset file ? file.Number : (gameController!.LevelStorage?.GetLevelIndex(level) ?? -1) + 1;
}
