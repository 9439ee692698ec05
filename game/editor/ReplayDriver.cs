using Engine;
using Korvane;

/// <summary>
/// Plays a replay's aim in the running game: once the replayed level is playing, it waits a moment, turns
/// the aim to the replay's and lets go, then removes itself.
/// </summary>
public sealed class ReplayDriver : Component
{
    /// <summary>Real seconds of looking at the level before the aim is let go.</summary>
    public const float LookSeconds = 0.6f;

    public StateGameController? gameController;
    public LevelAsset? level;
    public AimTurn? aim;

    private double playingSince = -1;

    protected override void OnFrame()
    {
        StateGameController game = gameController!;
        if (game.CurrentSession?.LevelAsset != level || game.CurrentState != StateGameController.State.Playing)
        {
            return;
        }

        if (playingSince < 0)
        {
            playingSince = Time.RealNow;
        }

        if (Time.RealNow < playingSince + LookSeconds || game.CurrentSession!.LevelController is not LevelController played || level is not LevelFileAsset file)
        {
            return;
        }

        played.Ray!.Transform.Rotation = LevelBuilder.Turned(LevelBuilder.StartRotation(file.File.Aim), aim!);
        played.Player!.ReleaseAim();
        SceneObject.Destroy(this);
    }
}
