using Engine;
using Korvane;
using Korvane.Analytics;
using Services;
using GameState = Korvane.StateGameController.State;

namespace Game.Tests.Scene;

public sealed class SceneAnalyticsTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "korvane-scene-analytics-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessRunner run;
    private readonly EventLog events;

    public SceneAnalyticsTests()
    {
        Directory.CreateDirectory(dataDir);
        run = new HeadlessRunner(dataDir);
        events = new EventLog(new EventLogOptions { DataDirectory = dataDir });
        OutsideServices.AppEvents = new AppEventsService(events, MainThread.Post);
        OutsideServices.Progression = new ProgressionService(events);
    }

    public void Dispose()
    {
        run.Dispose();
        OutsideServices.Clear();
        events.Dispose();
        Directory.Delete(dataDir, true);
    }

    [Fact]
    public void GameScene_RecordsLevelStartedAndAchieved_InTheEventLog()
    {
        var scene = GameScene.Build(PlaceholderLevels.CreateCatalogue(secondsPerLevel: 0.3f));
        Assert.NotNull(AnalyticsManager.Instance);
        Assert.True(run.RunUntil(() => scene.GameController.CurrentState == GameState.GameEnded, 2000));
        run.RunFrames(3);
        string log = File.ReadAllText(events.FilePath);
        Assert.Contains("\"name\":\"level_started\"", log);
        Assert.Contains("\"fb_level\":0", log);
        Assert.Contains("Level_0", log);
        // The first placeholder level is a win, so the achieved events follow.
        Assert.True(scene.GameController.CurrentSession!.LevelController.IsVictory());
        Assert.Contains("\"name\":\"fb_mobile_level_achieved\"", log);
    }
}
