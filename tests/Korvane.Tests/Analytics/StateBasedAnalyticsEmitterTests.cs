/*
 * Checks which analytics events a state-driven emitter sends as a game controller starts, pauses,
 * resumes and ends levels. Build registers a recording service with the fixture's manager, then
 * puts the controller and the emitter on one scene object. The tests drive the controller, run
 * frames so loading can finish, and compare the recorded strings in order.
 */
using Engine;
using Korvane.Analytics;
using Korvane.Template;
using Korvane.Tests.Support;

namespace Korvane.Tests.Analytics;

[Collection(Korvane.TestSupport.SerialCollection.Name)]
public sealed class StateBasedAnalyticsEmitterTests : IDisposable
{
    private readonly AnalyticsFixture f = new();

    public void Dispose() => f.Dispose();

    private sealed class Probe : AnalyticsService
    {
        public readonly List<string> got = [];

        /// <summary>
        /// The indexer throws if an event carries no level_index, so a missing entry surfaces as an
        /// error and not as an odd string.
        /// </summary>
        public override void SendEventLog(string eventKey, Dictionary<string, object> additionData) =>
            got.Add($"{eventKey}:{additionData["level_index"]}");
    }

    private (StateGameController Game, Probe Probe, TemplateBasedLevelAsset Won, TemplateBasedLevelAsset Lost) Build()
    {
        var probe = new Probe();
        f.Manager(probe);
        // Catalogue order fixes the indices the tests expect: won is 0 and lost is 1.
        var won = Levels.Template("won", framesToEnd: 0);
        var lost = Levels.Template("lost", framesToEnd: 0, victory: false);
        var scene = new SceneObject("game");
        var game = new StateGameController { levelStorage = Levels.Catalogue(won, lost) };
        scene.AddComponent(game);
        scene.AddComponent(new StateBasedAnalyticsEmitter { gameController = game });
        return (game, probe, won, lost);
    }

    private static void End(StateGameController game, bool won) =>
        ((TestLevel)game.CurrentSession!.LevelController).EndNow(won);

    [Fact]
    public void StateChanges_SendStartedAchievedAndNothingForALoss()
    {
        var (game, probe, _, lost) = Build();
        game.StartNextLevel();
        f.Run.RunFrames(3);
        Assert.Equal(["level_started:0"], probe.got);
        End(game, won: true);
        f.Run.RunFrames(2);
        Assert.Equal(["level_started:0", "level_achieved:0"], probe.got);
        game.StartLevel(lost);
        f.Run.RunFrames(3);
        End(game, won: false);
        f.Run.RunFrames(2);
        Assert.Equal(["level_started:0", "level_achieved:0", "level_started:1"], probe.got);
    }

    [Fact]
    public void PauseAndResume_SendASecondStarted_ReplayAnother()
    {
        var (game, probe, won, _) = Build();
        game.StartNextLevel();
        f.Run.RunFrames(3);
        game.Pause();
        game.Resume();
        // No frame runs after Resume, so the second started event must be sent inside these calls.
        Assert.Equal(["level_started:0", "level_started:0"], probe.got);
        End(game, won: true);
        f.Run.RunFrames(2);
        game.StartLevel(won);
        f.Run.RunFrames(3);
        Assert.Equal("level_started:0", probe.got[^1]);
        // Started, started again on resume, achieved, then started for the replay.
        Assert.Equal(4, probe.got.Count);
    }

    [Fact]
    public void WithoutManager_NothingIsSent()
    {
        var (game, probe, _, _) = Build();
        // The emitter is already attached at this point, so it must cope with a manager that has
        // gone.
        AnalyticsManager.ForgetInstance();
        game.StartNextLevel();
        f.Run.RunFrames(3);
        Assert.Empty(probe.got);
    }
}
