using System.Numerics;
using Engine;
using Korvane;

/// <summary>
/// Plays the game scene's catalogue by itself in a window: for each planned level it waits a moment,
/// swings the aim to the stored winning aim (or a planned one), lets go, and after the game-over panel
/// has shown moves on to the next; it quits after the last. Can take screenshots at the telling moments.
/// </summary>
public class Autoplayer : Component
{
    /// <summary>One level to play: its catalogue index, the aim to use (null: the level's stored aim), what to photograph.</summary>
    public readonly record struct Step(int LevelIndex, AimTurn? Aim, Shots Shots = Shots.None);

    /// <summary>Which moments of a step are photographed.</summary>
    public enum Shots
    {
        None,

        /// <summary>The aim with its path and outlines, the flight, the game-over panel.</summary>
        All,

        /// <summary>Only the game-over panel.</summary>
        Result,
    }

    /// <summary>Real seconds of looking at the level before aiming.</summary>
    public const float LookSeconds = 0.7f;

    /// <summary>Real seconds the aim takes to swing to its target.</summary>
    public const float SwingSeconds = 0.6f;

    /// <summary>Real seconds the game-over panel shows before the next level.</summary>
    public const float PanelSeconds = 2.2f;

    public StateGameController? gameController;

    /// <summary>The levels to play, in order.</summary>
    public List<Step> steps = new();

    /// <summary>Told "level N \"Name\": won" (or lost) as each level ends.</summary>
    public Action<string>? report;

    /// <summary>Asked to save a screenshot under a name ("aiming", "flight", "cut", "won", "lost").</summary>
    public Action<string>? screenshot;

    private int stepIndex = -1;

    protected override void OnFirstFrame() => StartRoutine(Play());

    private System.Collections.IEnumerator Play()
    {
        // The game starts its own first level; take over once it has.
        yield return Wait.Until(() => gameController!.CurrentState == StateGameController.State.Playing);
        for (stepIndex = 0; stepIndex < steps.Count; stepIndex++)
        {
            Step step = steps[stepIndex];
            LevelAsset asset = gameController!.LevelStorage!.levelAssets[step.LevelIndex];
            if (gameController.CurrentSession?.LevelAsset != asset || gameController.CurrentState != StateGameController.State.Playing)
            {
                gameController.StartLevel(asset);
            }

            yield return Wait.Until(() => gameController.CurrentSession?.LevelAsset == asset && gameController.CurrentState == StateGameController.State.Playing);
            var level = (LevelController)gameController.CurrentSession!.LevelController;
            AimTurn aim = step.Aim ?? ((LevelFileAsset)asset).File.Solution ?? new AimTurn(0f, 0f);

            yield return Wait.RealSeconds(LookSeconds);
            Transform ray = level.Ray!.Transform;
            Quaternion start = ray.Rotation;
            Quaternion target = LevelBuilder.Turned(start, aim);
            for (float t = 0f; t < SwingSeconds; t += Time.UnscaledDelta)
            {
                ray.Rotation = Rotations.Slerp(start, target, EaseOut(t / SwingSeconds));
                yield return null;
            }

            ray.Rotation = target;
            yield return Wait.RealSeconds(0.3f);
            if (step.Shots == Shots.All)
            {
                screenshot?.Invoke("aiming");
                yield return null;
            }

            level.Player!.ReleaseAim();
            if (step.Shots == Shots.All)
            {
                // Mid-flight with the path still ahead, then in the burst after a cut: the deepest slow motion.
                ZuravezozuRadController hero = level.Hero!;
                yield return Wait.Until(() => hero.PathPosition > 6f || hero.FinishedReflectivePath());
                screenshot?.Invoke("flight");
                yield return Wait.Until(() => Time.Scale < hero.flyingTimeScale * 0.5f || hero.FinishedReflectivePath());
                yield return Wait.RealSeconds(0.12f);
                screenshot?.Invoke("cut");
            }

            yield return Wait.Until(() => gameController.CurrentState == StateGameController.State.GameEnded);
            bool won = level.IsVictory();
            int number = asset is LevelFileAsset { Number: > 0 } file ? file.Number : step.LevelIndex + 1;
            report?.Invoke($"level {number} \"{asset.Name}\": {(won ? "won" : "lost")}");
            yield return Wait.RealSeconds(1.0f);
            if (step.Shots != Shots.None)
            {
                screenshot?.Invoke(won ? "won" : "lost");
                yield return null;
            }

            yield return Wait.RealSeconds(PanelSeconds - 1.0f);
        }

        Application.Quit();
    }

    private static float EaseOut(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return 1f - (1f - t) * (1f - t);
    }
}
