/*
 * Tests the life of a level under StateGameController: starting by progress or by asset,
 * replacing, pausing, ending and storing the index of a won level. MakeController subscribes to
 * StateChanged and records a snapshot per notice, so tests can check both which notices came and
 * what was already true when they did. PlayUntil advances frames until a state is reached, because
 * loading can span frames, and LevelOf gives the running TestLevel so a test can end it by hand. A
 * level made with framesToEnd 0 keeps running until a test ends it.
 */
using Engine;
using Korvane.Tests.Support;
using GameState = Korvane.StateGameController.State;

namespace Korvane.Tests.GameFlow;

public sealed class StateGameControllerTests : IDisposable
{
    private readonly EngineFixture engine = new();
    /// <summary>
    /// StoredAtNotice holds the progress at the moment of the notice, with -1 for an absent key;
    /// reading the store later would hide whether the write came before or after.
    /// </summary>
    private readonly List<(GameState State, int StoredAtNotice, GameSession? Session)> notices = new();

    public void Dispose() => engine.Dispose();

    private StateGameController MakeController(LevelStorage? storage)
    {
        var game = new SceneObject("Game");
        var controller = game.AddComponent<StateGameController>();
        controller.levelStorage = storage;
        controller.StateChanged += () => notices.Add(
            (controller.CurrentState, StoredSettings.GetInt(StateGameController.AchievedLevelKey, -1), controller.CurrentSession));
        return controller;
    }

    /// <summary>
    /// A controller already in the wanted state satisfies this early, so it cannot show when one
    /// playing level has been replaced by another.
    /// </summary>
    private void PlayUntil(StateGameController controller, GameState state)
        => Assert.True(engine.Run.RunUntil(() => controller.CurrentState == state, 200), $"never reached {state}");

    /// <summary>
    /// Needs a session, so call it after a level has started; the cast holds because
    /// Levels.Template builds TestLevel controllers.
    /// </summary>
    private static TestLevel LevelOf(StateGameController controller)
        => (TestLevel)controller.CurrentSession!.LevelController;

    [Fact]
    public void FirstLaunch_PlaysIndexZero_AndStoresNothingUntilAWin()
    {
        var levels = new[] { Levels.Template("L0", framesToEnd: 0), Levels.Template("L1") };
        var controller = MakeController(Levels.Catalogue(levels));

        controller.StartNextLevel();
        PlayUntil(controller, GameState.Playing);

        Assert.Same(levels[0], controller.CurrentSession!.LevelAsset);
        Assert.False(StoredSettings.HasKey(StateGameController.AchievedLevelKey));
        // Loading raises no notice of its own: Playing is the first, and the session is already
        // set when it arrives.
        Assert.Equal(new[] { GameState.Playing }, notices.Select(n => n.State));
        Assert.Same(controller.CurrentSession, notices[0].Session);
    }

    /// <summary>
    /// The first column is the stored index of the last win, with -1 for none; the second is the
    /// index that starts next. Stored 2 is the last of three, so 3 wraps to 0.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 1)]
    [InlineData(2, 0)]
    public void Win_StoresItsIndex_AfterObserversSawTheEnd_AndNextStartsTheFollowingLevel(int storedBefore, int expectedPlayed)
    {
        // For -1 the key is left absent, which tests a first launch and not a stored -1.
        if (storedBefore >= 0)
        {
            StoredSettings.SetInt(StateGameController.AchievedLevelKey, storedBefore);
        }

        var levels = new[] { Levels.Template("L0"), Levels.Template("L1"), Levels.Template("L2") };
        var controller = MakeController(Levels.Catalogue(levels));

        controller.StartNextLevel();
        PlayUntil(controller, GameState.GameEnded);

        Assert.Same(levels[expectedPlayed], controller.CurrentSession!.LevelAsset);
        Assert.Equal(GameState.GameEnded, notices[^1].State);
        // Observers run before the new index is written, so at the notice the old value is still
        // there; a write moved ahead of the event would fail here.
        Assert.Equal(storedBefore, notices[^1].StoredAtNotice);
        Assert.Equal(expectedPlayed, controller.playerAchievedLevel.Value);

        controller.StartNextLevel();
        PlayUntil(controller, GameState.Playing);
        Assert.Same(levels[(expectedPlayed + 1) % 3], controller.CurrentSession!.LevelAsset);
    }

    [Fact]
    public void Loss_LeavesStoredProgressUnchanged()
    {
        StoredSettings.SetInt(StateGameController.AchievedLevelKey, 0);
        var controller = MakeController(Levels.Catalogue(Levels.Template("L0"), Levels.Template("L1", victory: false)));

        controller.StartNextLevel();
        PlayUntil(controller, GameState.GameEnded);

        // L1 was played and lost, so progress stays at 0 and the next request would lead to L1
        // again.
        Assert.Equal(0, controller.playerAchievedLevel.Value);
    }

    [Fact]
    public void Replay_OfTheWonLevel_KeepsNextPointingPastTheStoredOne()
    {
        var levels = new[] { Levels.Template("L0"), Levels.Template("L1"), Levels.Template("L2") };
        var controller = MakeController(Levels.Catalogue(levels));
        controller.StartNextLevel();
        PlayUntil(controller, GameState.GameEnded);
        LevelController first = controller.CurrentSession!.LevelController;

        controller.StartLevel(controller.CurrentSession.LevelAsset);
        PlayUntil(controller, GameState.Playing);

        Assert.Same(levels[0], controller.CurrentSession!.LevelAsset);
        Assert.NotSame(first, controller.CurrentSession.LevelController);
        Assert.False(first.Exists());
        Assert.False(LevelOf(controller).Ended);
        // A fresh clone has run at most one frame when Playing is first seen; a reused level would
        // carry the frames of the first play.
        Assert.True(LevelOf(controller).FramesPlayed <= 1);

        // The second win stores 0 again and does not advance further, so the next level is still
        // L1.
        PlayUntil(controller, GameState.GameEnded);
        controller.StartNextLevel();
        PlayUntil(controller, GameState.Playing);
        Assert.Same(levels[1], controller.CurrentSession!.LevelAsset);
    }

    [Fact]
    public void WonLevelOutsideTheCatalogue_StoresMinusOne_SoNextStartsAtZero()
    {
        StoredSettings.SetInt(StateGameController.AchievedLevelKey, 1);
        var listed = new[] { Levels.Template("L0"), Levels.Template("L1"), Levels.Template("L2") };
        var controller = MakeController(Levels.Catalogue(listed));

        // Extra is not in the catalogue, so its index is -1; that replaces the stored 1, and -1 +
        // 1 gives slot 0 for the next start.
        controller.StartLevel(Levels.Template("Extra"));
        PlayUntil(controller, GameState.GameEnded);

        Assert.Equal(-1, controller.playerAchievedLevel.Value);
        controller.StartNextLevel();
        PlayUntil(controller, GameState.Playing);
        Assert.Same(listed[0], controller.CurrentSession!.LevelAsset);
    }

    [Fact]
    public void StartRequestWhileLoading_IsIgnored_AndTheFirstLevelLoads()
    {
        // Five polls keep the load pending through the two frames below, so both later requests
        // arrive while it is still going on.
        var slow = new SlowLevelAsset(Levels.Template("Slow", framesToEnd: 0), pollsToFinish: 5);
        var other = Levels.Template("Other", framesToEnd: 0);
        var controller = MakeController(Levels.Catalogue(slow, other));

        controller.StartLevel(slow);
        engine.Frames(2);
        controller.StartLevel(other);
        controller.StartNextLevel();
        PlayUntil(controller, GameState.Playing);
        // The extra frames would reveal a request that had been queued and not dropped.
        engine.Frames(10);

        Assert.Same(slow, controller.CurrentSession!.LevelAsset);
        Assert.Equal(1, slow.Loads);
        Assert.Equal(new[] { GameState.Playing }, notices.Select(n => n.State));
        Assert.Single(SceneObjects.Named("Slow"));
        Assert.Empty(SceneObjects.Named("Other"));
    }

    [Fact]
    public void StartWhilePlaying_ReplacesTheLevel_WithoutANotification()
    {
        var first = Levels.Template("First", framesToEnd: 0);
        var second = Levels.Template("Second", framesToEnd: 0);
        var controller = MakeController(Levels.Catalogue(first, second));
        controller.StartLevel(first);
        PlayUntil(controller, GameState.Playing);
        LevelController old = controller.CurrentSession!.LevelController;

        controller.StartLevel(second);
        // The state stays Playing throughout the swap, so waiting for it would prove nothing; the
        // session's asset shows when the new level has taken over.
        Assert.True(engine.Run.RunUntil(() => controller.CurrentSession!.LevelAsset == second, 100));
        // Gives the old level's deferred destruction a frame to complete.
        engine.Frame();

        Assert.False(old.Exists());
        Assert.Equal(GameState.Playing, controller.CurrentState);
        Assert.Single(notices);
        Assert.Empty(SceneObjects.Named("First"));
        Assert.Single(SceneObjects.Named("Second"));
    }

    [Fact]
    public void ReplacedLevel_EndingOnItsWayOut_DoesNotEndTheGame()
    {
        var first = Levels.Template("First", framesToEnd: 0);
        var second = Levels.Template("Second", framesToEnd: 0);
        var controller = MakeController(Levels.Catalogue(first, second));
        controller.StartLevel(first);
        PlayUntil(controller, GameState.Playing);
        var old = (TestLevel)controller.CurrentSession!.LevelController;

        // The old level still exists until the end of this frame and decides itself meanwhile.
        controller.StartLevel(second);
        // Ends with a win on purpose: if the controller still listened to the old level, it would
        // go to GameEnded and store a progress key.
        old.EndNow(won: true);
        engine.Frames(10);

        Assert.Same(second, controller.CurrentSession!.LevelAsset);
        Assert.Equal(GameState.Playing, controller.CurrentState);
        Assert.False(StoredSettings.HasKey(StateGameController.AchievedLevelKey));
    }

    [Fact]
    public void NewLevel_CanEndTheGame_AfterAReplacement()
    {
        var first = Levels.Template("First", framesToEnd: 0);
        var second = Levels.Template("Second", framesToEnd: 4);
        var controller = MakeController(Levels.Catalogue(first, second));
        controller.StartLevel(first);
        PlayUntil(controller, GameState.Playing);

        controller.StartLevel(second);
        PlayUntil(controller, GameState.GameEnded);

        // First has no ending of its own, so a stored 1 shows that the controller listens to the
        // replacement.
        Assert.Equal(1, controller.playerAchievedLevel.Value);
    }

    [Fact]
    public void StartNextLevel_WithoutCatalogue_WarnsAndChangesNothing()
    {
        var controller = MakeController(null);

        controller.StartNextLevel();
        engine.Frames(3);

        // A missing catalogue is a warning and a no-op, while an empty one throws, as the next
        // test shows.
        Assert.Contains(engine.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message == "LevelStorage is null");
        Assert.Equal(GameState.Prepare, controller.CurrentState);
        Assert.Null(controller.CurrentSession);
        Assert.Empty(notices);
    }

    [Fact]
    public void StartNextLevel_WithAnEmptyCatalogue_FailsAndStartsNothing()
    {
        var controller = MakeController(Levels.Catalogue());

        Assert.Throws<ArgumentOutOfRangeException>(() => controller.StartNextLevel());
        engine.Frames(3);

        Assert.Equal(GameState.Prepare, controller.CurrentState);
        Assert.Empty(notices);
    }

    [Fact]
    public void LevelTemplateWithoutController_GivesOneErrorLine_AndALaterGoodStartStillPlays()
    {
        // No levelTemplate is set, so loading this asset throws; the controller has to turn that
        // into a log entry.
        var broken = new TemplateBasedLevelAsset { Name = "Broken Level" };
        var good = Levels.Template("good", framesToEnd: 0);
        var controller = MakeController(Levels.Catalogue(broken, good));

        controller.StartNextLevel();
        engine.Frames(3);

        Assert.Equal(GameState.Prepare, controller.CurrentState);
        var errors = engine.Logs.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.Contains("Broken Level", errors[0].Message);
        // The whole failure must fit on one line, without a stack trace.
        Assert.DoesNotContain('\n', errors[0].Message);

        // A start is ignored while a load is pending, so this also shows that the failed load does
        // not leave the controller waiting.
        controller.StartLevel(good);
        PlayUntil(controller, GameState.Playing);
    }

    [Fact]
    public void DestroyedController_StopsListeningToItsLevel()
    {
        var controller = MakeController(Levels.Catalogue(Levels.Template("L0", framesToEnd: 0)));
        controller.StartNextLevel();
        PlayUntil(controller, GameState.Playing);
        TestLevel level = LevelOf(controller);

        // The level is an object of its own and outlives the controller, so it can still end; the
        // dead controller must not react.
        SceneObject.DestroyImmediate(controller.SceneObject);
        level.EndNow(won: true);
        engine.Frames(3);

        Assert.Equal(GameState.Playing, controller.CurrentState);
        Assert.False(StoredSettings.HasKey(StateGameController.AchievedLevelKey));
    }

    [Fact]
    public void PauseAndResume_OnlyActInTheirStates_AndTellTheLevel()
    {
        var controller = MakeController(Levels.Catalogue(Levels.Template("L0", framesToEnd: 0)));
        // Neither call fits the Prepare state, so both are ignored.
        controller.Resume();
        controller.Pause();
        Assert.Equal(GameState.Prepare, controller.CurrentState);

        controller.StartNextLevel();
        PlayUntil(controller, GameState.Playing);
        var raised = new List<string>();
        LevelController level = controller.CurrentSession!.LevelController;
        level.LevelPaused += l => raised.Add("paused");
        level.LevelResumed += l => raised.Add("resumed");

        // A call that does not fit the current state is a no-op: the five calls here give one
        // paused and one resumed event.
        controller.Resume();
        controller.Pause();
        controller.Pause();
        Assert.Equal(GameState.Pause, controller.CurrentState);
        controller.Resume();
        controller.Resume();

        Assert.Equal(GameState.Playing, controller.CurrentState);
        Assert.Equal(new[] { "paused", "resumed" }, raised);
        Assert.Equal(new[] { GameState.Playing, GameState.Pause, GameState.Playing }, notices.Select(n => n.State));
    }

    [Fact]
    public void LevelEndingWhilePaused_EndsTheGame()
    {
        var controller = MakeController(Levels.Catalogue(Levels.Template("L0", framesToEnd: 0)));
        controller.StartNextLevel();
        PlayUntil(controller, GameState.Playing);
        controller.Pause();

        // The end of a level is heeded in Pause as well, and the game goes to GameEnded without a
        // Playing notice in between.
        LevelOf(controller).EndNow(won: false);
        PlayUntil(controller, GameState.GameEnded);

        Assert.Equal(new[] { GameState.Playing, GameState.Pause, GameState.GameEnded }, notices.Select(n => n.State));
    }

    [Fact]
    public void LoadingRunner_LivesUnderTheController()
    {
        var controller = MakeController(null);

        // The runner exists as soon as the component is added, without a catalogue or a frame; as
        // a child it is destroyed along with the controller's object.
        Transform runner = controller.Transform.GetChild(0);

        Assert.Equal("Coroutine-Runner", runner.SceneObject.Name);
        Assert.NotNull(runner.SceneObject.GetComponent<CoroutineRunner>());
    }
}
