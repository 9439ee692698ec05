using System.Collections;
using Engine;

namespace Korvane;

/// <summary>
/// Runs the game one level at a time: picks the level after the last won one from the catalogue,
/// loads it, waits for its controller to report the end, and stores a won level's catalogue index.
/// Publishes the game state; observers read <see cref="CurrentState"/> and <see cref="CurrentSession"/>
/// when <see cref="StateChanged"/> is raised.
/// </summary>
public class StateGameController : Component
{
    /// <summary>The stored-settings key of the last won catalogue index.</summary>
    public const string AchievedLevelKey = "PLAYER_ACHIEVED_LEVEL";

    /// <summary>The game state.</summary>
    public enum State
    {
        /// <summary>Before the first level has loaded; never entered again.</summary>
        Prepare = 0,
        Playing = 1,
        Pause = 2,

        /// <summary>The level reported its end; it stays in the scene until the next start.</summary>
        GameEnded = 3,
    }

    /// <summary>Raised on every change of <see cref="CurrentState"/>, never for a repeat of the same value.</summary>
    public event Action StateChanged = delegate { };

    private State currentState = State.Prepare;

    /// <summary>The level catalogue; set by designers.</summary>
    public LevelStorage? levelStorage;

    /// <summary>Catalogue index of the last won level, -1 while none has been won.</summary>
    public readonly PlayerPrefPersistent.Int playerAchievedLevel = new(AchievedLevelKey, -1);

    private GameSession? currentSession;
    private CoroutineRunner? levelLoadingRunner;

    // The game loop of the session being played, so that a replacement can retire it before its
    // level goes: the old level must not be able to end the game once the next one is on its way.
    private RoutineHandle gameLoopRoutine;
    private LevelController? listenedLevel;
    private Action<LevelController>? levelEndedListener;

    public State CurrentState
    {
        get => currentState;
        private set
        {
            State previous = currentState;
            currentState = value;
            if (previous != value)
            {
                StateChanged();
            }
        }
    }

    public LevelStorage? LevelStorage => levelStorage;

    /// <summary>The level being played; null until the first level has loaded.</summary>
    public GameSession? CurrentSession => currentSession;

    protected override void OnCreate()
    {
        // Loading runs on a runner of its own, under this object so it goes with the controller.
        levelLoadingRunner = CoroutineRunner.CreateCoroutineRunner(false);
        levelLoadingRunner.Transform.SetParent(Transform, false);
    }

    protected override void OnDestroy() => RetireGameLoop();

    /// <summary>
    /// Starts the level after the last won one, wrapping to the first after the last. An empty
    /// catalogue throws, as <see cref="LevelStorage.GetLevel"/> does, and nothing starts.
    /// </summary>
    public void StartNextLevel()
    {
        if (levelStorage == null)
        {
            Log.Warning("LevelStorage is null");
            return;
        }

        int index = StoredProgress(levelStorage.levelAssets.Count) + 1;
        LevelAsset level = levelStorage.GetLevel(index, LevelStorage.EndOfLevelBehaviour.LoopBack);

        // A slot whose level could not be read keeps its number and is passed over.
        for (int skipped = 1; !level.IsPlayable; skipped++)
        {
            if (skipped == levelStorage.levelAssets.Count)
            {
                Log.Error($"Level catalogue \"{levelStorage.Name}\" holds no playable level");
                return;
            }

            level = levelStorage.GetLevel(index + skipped, LevelStorage.EndOfLevelBehaviour.LoopBack);
        }

        StartLevel(level);
    }

    /// <summary>Starts <paramref name="level"/>, replacing the level in the scene; dropped silently while another level is loading.</summary>
    public void StartLevel(LevelAsset level)
    {
        if (!level.IsPlayable)
        {
            Log.Warning($"{level.Name} is not playable; nothing started");
            return;
        }

        levelLoadingRunner!.StartManagedCoroutine(StartGameLoop(level), CoroutineRunner.InteruptBehaviour.Ignore);
    }

    // The stored progress held inside the catalogue: a value edited by hand or left by a longer catalogue
    // would otherwise fail the lookup (below -1) or silently mean another level (past the end).
    private int StoredProgress(int count)
    {
        int achieved = playerAchievedLevel.Value;
        int clamped = Math.Clamp(achieved, -1, Math.Max(count - 1, -1));
        if (clamped != achieved)
        {
            Log.Warning($"stored progress {AchievedLevelKey} = {achieved} is outside the catalogue of {count} levels; taken as {clamped}");
        }

        return clamped;
    }

    /// <summary>Pauses the running level; only while <see cref="State.Playing"/>. Time keeps its scale.</summary>
    public void Pause()
    {
        if (currentState != State.Playing)
        {
            return;
        }

        currentSession!.LevelController.PauseLevel();
        CurrentState = State.Pause;
    }

    /// <summary>Resumes the paused level; only while <see cref="State.Pause"/>.</summary>
    public void Resume()
    {
        if (currentState != State.Pause)
        {
            return;
        }

        currentSession!.LevelController.ResumeLevel();
        CurrentState = State.Playing;
    }

    private IEnumerator StartGameLoop(LevelAsset level)
    {
        // While the old level goes and the new one comes, state and session stay as they were.
        GameSession? previous = currentSession;
        if (previous != null)
        {
            RetireGameLoop();
            LevelAsset.IAsyncLevelUnload unload = previous.LevelAsset.UnLoadLevelAsync(previous.LevelController);
            yield return Wait.Until(unload.Finished);
        }

        LevelAsset.IAsyncLevelLoad load = level.LoadLevelAsync();
        yield return Wait.Until(load.Finished);
        var session = new GameSession(level, load.GetLevelController());

        // The game loop runs on the controller, which frees the runner for the next start request.
        gameLoopRoutine = StartRoutine(GameLoopCR(session));
    }

    private IEnumerator GameLoopCR(GameSession session)
    {
        currentSession = session;
        CurrentState = State.Playing;

        bool gameEnded = false;
        Action<LevelController> listener = _ => gameEnded = true;
        listenedLevel = session.LevelController;
        levelEndedListener = listener;
        session.LevelController.LevelEnded += listener;

        yield return Wait.Until(() => gameEnded);

        session.LevelController.LevelEnded -= listener;
        listenedLevel = null;
        levelEndedListener = null;

        // Observers see the end while the stored progress still holds its old value.
        CurrentState = State.GameEnded;
        if (session.LevelController.IsVictory() && session.LevelAsset.CountsTowardsProgress)
        {
            playerAchievedLevel.Value = levelStorage!.GetLevelIndex(session.LevelAsset);
        }
    }

    private void RetireGameLoop()
    {
        if (gameLoopRoutine.IsRunning)
        {
            StopRoutine(gameLoopRoutine);
        }

        gameLoopRoutine = default;
        if (listenedLevel != null && levelEndedListener != null)
        {
            listenedLevel.LevelEnded -= levelEndedListener;
        }

        listenedLevel = null;
        levelEndedListener = null;
    }
}
