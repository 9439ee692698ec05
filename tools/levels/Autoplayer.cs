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
    public readonly record struct Step(int LevelIndex, AimTurn? Aim, Shots Shots = Shots.None, bool PressNext = false);

    /// <summary>Which moments of a step are photographed.</summary>
    public enum Shots
    {
        None,

        /// <summary>The aim with its path and outlines, the flight, a blast, the remains before the panel, the game-over panel.</summary>
        All,

        /// <summary>Only the game-over panel.</summary>
        Result,
    }

    /// <summary>Real seconds of looking at the level before aiming.</summary>
    public const float LookSeconds = 0.7f;

    /// <summary>Real seconds the aim takes to swing to its target.</summary>
    public const float SwingSeconds = 0.6f;

    /// <summary>Real seconds from the level's end to the next level (the panel comes after a beat).</summary>
    public const float PanelSeconds = 3f;

    /// <summary>Real seconds from the level's end to the photograph of the panel.</summary>
    public const float PanelShotSeconds = 2.2f;

    public StateGameController? gameController;

    /// <summary>The panel whose Next a step with <see cref="Step.PressNext"/> clicks; set when such steps are planned.</summary>
    public Korvane.Template.GameOverUI? gameOverUI;

    /// <summary>The levels to play, in order.</summary>
    public List<Step> steps = new();

    /// <summary>Told "level N \"Name\": won" (or lost) as each level ends, with a hash of the level's final state.</summary>
    public Action<string>? report;

    /// <summary>Asked to save a screenshot under a name ("aiming", "flight", "cut", "blast", "ended", "won", "lost", "next").</summary>
    public Action<string>? screenshot;

    private int stepIndex = -1;
    private double endedAt = -1;

    // How the frames ran from the release to the level's end: a win must not depend on the frame rate.
    private readonly FrameLengths flightFrames = new();

    protected override void OnFirstFrame() => StartRoutine(Play());

    // The level can end in the middle of the flight, while the routine still waits for its photographs.
    protected override void OnFrame()
    {
        flightFrames.Add(Time.UnscaledDelta);
        bool ended = gameController!.CurrentState == StateGameController.State.GameEnded;
        if (ended && endedAt < 0)
        {
            endedAt = Time.RealNow;
        }
        else if (!ended)
        {
            endedAt = -1;
        }
    }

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
            flightFrames.Begin();
            if (step.Shots == Shots.All)
            {
                // Mid-flight with the path still ahead, then in the burst after a cut: the deepest slow motion.
                ZuravezozuRadController hero = level.Hero!;
                bool hasExplosive = AnyExplosiveArmed(level);
                yield return Wait.Until(() => hero.PathPosition > 6f || hero.FinishedReflectivePath());
                screenshot?.Invoke("flight");
                yield return Wait.Until(() => Time.Scale < hero.flyingTimeScale * 0.5f || hero.FinishedReflectivePath());
                yield return Wait.RealSeconds(0.12f);
                screenshot?.Invoke("cut");
                if (hasExplosive)
                {
                    // A quarter of a real second into the first blast: its fire should read while time is slowed.
                    yield return Wait.Until(() => !AnyExplosiveArmed(level) || hero.FinishedReflectivePath());
                    yield return Wait.RealSeconds(0.25f);
                    screenshot?.Invoke("blast");
                }
            }

            yield return Wait.Until(() => gameController.CurrentState == StateGameController.State.GameEnded);
            bool won = level.IsVictory();
            int number = asset is LevelFileAsset { Number: > 0 } file ? file.Number : step.LevelIndex + 1;
            report?.Invoke($"level {number} \"{asset.Name}\": {(won ? "won" : "lost")} ({flightFrames.Describe()}), final state {LevelPlayback.StateHash(level):x16}");
            if (step.Shots == Shots.All)
            {
                // Within the beat before the panel: what the flight left in the arena.
                yield return Wait.Until(() => endedAt >= 0 && Time.RealNow >= endedAt + 0.5);
                screenshot?.Invoke("ended");
            }

            yield return Wait.Until(() => endedAt >= 0 && Time.RealNow >= endedAt + PanelShotSeconds);
            if (step.Shots != Shots.None)
            {
                screenshot?.Invoke(won ? "won" : "lost");
                yield return null;
            }

            if (step.PressNext && won && gameOverUI != null)
            {
                gameOverUI.nextButton!.Click();
                yield return Wait.RealSeconds(0.6f);
                screenshot?.Invoke("next");
                yield return Wait.RealSeconds(2.5f);
                continue;
            }

            yield return Wait.RealSeconds(PanelSeconds - PanelShotSeconds);
        }

        Application.Quit();
    }

    /// <summary>An explosive hides itself when it goes off.</summary>
    private static bool AnyExplosiveArmed(LevelController level) => level.GetComponentInChildren<Explosive>(false) != null;

    private static float EaseOut(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return 1f - (1f - t) * (1f - t);
    }
}
