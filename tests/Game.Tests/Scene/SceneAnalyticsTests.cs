/*
 * Plays placeholder levels with event services attached and reads the written log file to see what
 * was recorded. The constructor puts an AppEventsService and a ProgressionService, both writing to
 * one EventLog, into the static OutsideServices before a scene is built. Each test plays, runs a
 * few more frames, flushes the log and searches its text.
 */
using Engine;
using Korvane;
using Korvane.Analytics;
using Services;
using GameState = Korvane.StateGameController.State;

namespace Game.Tests.Scene;

/// <summary>
/// OutsideServices is static, so a scene played by a test running beside this one could write to
/// the same log.
/// </summary>
[Collection(Korvane.TestSupport.SerialCollection.Name)]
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
        // The order matters: the runner stops first, the services are cleared before the log they
        // write to is disposed, and the data folder goes last.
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
        // Gives work posted through MainThread.Post some frames to run before the log is flushed
        // and read.
        run.RunFrames(3);
        events.Flush(TimeSpan.Zero);
        string log = File.ReadAllText(events.FilePath);
        Assert.Contains("\"name\":\"level_started\"", log);
        Assert.Contains("\"fb_level\":0", log);
        Assert.Contains("Level_0", log);
        // The first placeholder level is a win, so the achieved events follow.
        Assert.True(scene.GameController.CurrentSession!.LevelController.IsVictory());
        Assert.Contains("\"name\":\"fb_mobile_level_achieved\"", log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ReplayDuringPlay_RecordsLevelStartedAndProgressionAgain(bool fromPause)
    {
        var scene = GameScene.Build(PlaceholderLevels.CreateCatalogue(secondsPerLevel: 5f));
        Assert.True(run.RunUntil(() => scene.GameController.CurrentState == GameState.Playing, 200));
        // The five-second level cannot end during these few frames, so the R press really
        // interrupts play.
        GameSession first = scene.GameController.CurrentSession!;
        run.RunFrames(10);
        if (fromPause)
        {
            run.TapKey(Key.Escape);
            Assert.Equal(GameState.Pause, scene.GameController.CurrentState);
        }

        run.TapKey(Key.R);
        // Without pause the state is already Playing, so a different session is required as well;
        // otherwise the wait could end before the replay began.
        Assert.True(run.RunUntil(() => scene.GameController.CurrentSession != first && scene.GameController.CurrentState == GameState.Playing, 200));
        run.RunFrames(3);

        // One start for the first play and one for the replay, from every service.
        events.Flush(TimeSpan.Zero);
        string log = File.ReadAllText(events.FilePath);
        // The count is exact: a lost start would give 1 and a doubled one 3 or more.
        Assert.Equal(2, Count(log, "\"name\":\"level_started\""));
        Assert.Equal(2, Count(log, "Level_0"));
    }

    /// <summary>
    /// Counts matches that do not overlap, as each search resumes after the last match: "aa" in
    /// "aaaa" gives 2. The part must not be empty, since the position would then never advance.
    /// </summary>
    private static int Count(string text, string part)
    {
        int count = 0;
        for (int at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal))
        {
            count++;
        }

        return count;
    }
}
