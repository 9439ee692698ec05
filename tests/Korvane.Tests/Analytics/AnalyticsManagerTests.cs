/*
 * Raises level events on an AnalyticsManager and checks what each service makes of them, through
 * the recorded event file, the log sink or probe services that keep what they receive. Other tests
 * cover start-up, duplicate managers and the effect of hiding the window on time. Frames are run
 * by hand where a test depends on initialisation or on callbacks posted to the main thread. The
 * class belongs to the serial collection because its fixture replaces static state.
 */
using Engine;
using Korvane.Analytics;
using Services;

namespace Korvane.Tests.Analytics;

[Collection(Korvane.TestSupport.SerialCollection.Name)]
public sealed class AnalyticsManagerTests : IDisposable
{
    private readonly AnalyticsFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Overrides only the generic SendEventLog, so it shows what the base class turns the typed
    /// level calls into: a key such as level_started and a dictionary with level_index.
    /// </summary>
    private sealed class GenericProbe : AnalyticsService
    {
        public readonly List<(string Key, Dictionary<string, object> Data)> got = [];

        public override void SendEventLog(string eventKey, Dictionary<string, object> additionData) => got.Add((eventKey, additionData));
    }

    private sealed class AppMetricaProbe : AppMetricaAnalyticsService
    {
        public readonly List<(string Key, Dictionary<string, object> Data)> got = [];

        public override void SendEventLog(string eventKey, Dictionary<string, object> additionData)
        {
            // The base call keeps the service's own behaviour, including the log line checked
            // later; the probe only adds a record.
            base.SendEventLog(eventKey, additionData);
            got.Add((eventKey, additionData));
        }
    }

    [Fact]
    public void LevelStarted_TypedToFacebook_GenericToAdjust()
    {
        var manager = f.Manager(new FacebookAnalyticsService(), new AdjustAnalyticsService());
        // Lets the Facebook service finish initialising, so the event below is sent directly and
        // not held back.
        f.Run.RunFrames(3);
        manager.LevelStarted(2);
        f.Run.RunFrames(3);
        Assert.Contains(("level_started", "{\"fb_level\":2}"), f.Recorded(AppEventsService.ServiceName));
        Assert.True(f.Sink.Contains("Not actually logging since log event required setup on dashboard"));
        Assert.True(f.Sink.Contains("Send started level 2"));
        Assert.True(f.Sink.Contains("FB Log: level started 2"));
    }

    [Fact]
    public void EventsBeforeInitialisation_AreSentAfterIt_WithTheirParameters()
    {
        var manager = f.Manager(new FacebookAnalyticsService());
        // Initialisation completes at the next frame; the event is raised before.
        manager.LevelAchieved(5);
        // Nothing may be written while initialisation is pending. After the frames, the held event
        // must arrive with its level 5 intact, along with the activation event.
        Assert.DoesNotContain(f.Recorded(AppEventsService.ServiceName), e => e.Name == "fb_mobile_level_achieved");
        f.Run.RunFrames(3);
        Assert.Contains(("fb_mobile_level_achieved", "{\"fb_level\":5}"), f.Recorded(AppEventsService.ServiceName));
        Assert.Contains(f.Recorded(AppEventsService.ServiceName), e => e.Name == AppEventsService.ActivateAppEvent);
    }

    [Fact]
    public void SwitchedOffService_ReceivesNothing()
    {
        var off = new GenericProbe { EnableAnalyticsLogging = false };
        var on = new GenericProbe();
        // The switched-off service comes first, so the test also shows that skipping it does not
        // keep the event from the next one.
        var manager = f.Manager(off, on);
        manager.LevelStarted(1);
        manager.LevelAchieved(1);
        Assert.Empty(off.got);
        Assert.Equal(["level_started", "level_achieved"], on.got.Select(g => g.Key));
        Assert.Equal(1, on.got[0].Data["level_index"]);
        Assert.Single(on.got[0].Data);
    }

    [Fact]
    public void Progression_NamesUseTheIndexUnchanged_AppMetricaAddsOne()
    {
        var metrica = new AppMetricaProbe();
        var manager = f.Manager(new GameAnalyticsService(), metrica);
        // Index 0 separates the numbering schemes: the progression event says Level_0, while
        // AppMetrica names it level_1 but still sends level_number 0.
        manager.LevelStarted(0);
        manager.LevelAchieved(0);
        var progression = f.Recorded(ProgressionService.ServiceName);
        Assert.Contains(progression, e => e.Parameters.Contains("Level_0") && e.Parameters.Contains("Start", StringComparison.OrdinalIgnoreCase));
        Assert.Contains(progression, e => e.Parameters.Contains("Level_0") && e.Parameters.Contains("Complete", StringComparison.OrdinalIgnoreCase));
        Assert.Equal("level_start", metrica.got[0].Key);
        Assert.Equal("level_finish", metrica.got[1].Key);
        Assert.Equal("level_1", metrica.got[0].Data["level_name"]);
        Assert.Equal(0, metrica.got[0].Data["level_number"]);
        Assert.True(f.Sink.Contains("Send level started event lv0 to GA"));
        Assert.True(f.Sink.Contains("Appmetric level achieved 0"));
    }

    [Fact]
    public void MinimisedWindow_PausesTheGame_AndSlowMotionCarriesOnWhenRestored()
    {
        // The app-events callback is for the service's own screens; a minimise must not set the scale to 1.
        f.Manager(new FacebookAnalyticsService());
        f.Run.RunFrames(2);
        Time.Scale = 0.05f;
        float before = Time.Now;

        Application.ReportWindowShown(false);
        f.Run.RunFrames(5);
        Assert.True(Application.Paused);
        // Exact equality: five frames ran, yet game time did not advance at all. The pause stops
        // the clock without touching Time.Scale, which is why 0.05 is still there afterwards.
        Assert.Equal(before, Time.Now);

        Application.ReportWindowShown(true);
        f.Run.RunFrames(2);
        Assert.False(Application.Paused);
        Assert.Equal(0.05f, Time.Scale);
        Assert.True(Time.Now > before);
    }

    [Fact]
    public void RestoredWindow_KeepsAPauseTheGameMadeItself()
    {
        // The game is paused before the window is hidden, so showing it again must not lift a
        // pause that hiding did not cause.
        Application.Paused = true;

        Application.ReportWindowShown(false);
        Application.ReportWindowShown(true);

        Assert.True(Application.Paused);
    }

    [Fact]
    public void HiddenGame_StopsTime_ShownRestoresOne()
    {
        f.Manager(new FacebookAnalyticsService());
        f.Run.RunFrames(2);
        // 0.3 shows that this callback does not restore the earlier scale: hiding sets 0 and
        // showing sets 1. Each report takes effect in the next frame, hence the Frame calls.
        Time.Scale = 0.3f;
        f.AppEvents.ReportWindowShown(false);
        f.Run.Frame();
        Assert.Equal(0f, Time.Scale);
        f.AppEvents.ReportWindowShown(true);
        f.Run.Frame();
        Assert.Equal(1f, Time.Scale);
    }

    [Fact]
    public void SecondManager_DestroysItsOwnObject_FirstStaysAcrossSceneLoads()
    {
        var first = f.Manager();
        var second = f.Manager();
        Assert.Same(first, AnalyticsManager.Instance);
        // The duplicate is gone as soon as Manager returns, with no frame run, so its check for an
        // existing instance happens while it is being attached.
        Assert.False(second.SceneObject.Exists());
        f.Run.Host.LoadScene("next", () => { });
        Assert.True(first.SceneObject.Exists());
    }

    [Fact]
    public void FailedInitialisation_IsReportedInTheEngineLog()
    {
        // Both fixtures set the same static services, so the first is taken down before the
        // failing one is built. The class's Dispose calls it once more after the test, which the
        // fixture tolerates.
        f.Dispose();
        using var failing = new AnalyticsFixture(initFails: true);
        failing.Manager(new FacebookAnalyticsService());
        failing.Run.RunFrames(2);
        Assert.True(failing.Sink.Contains("Failed to Initialize the Facebook SDK", LogLevel.Info));
    }
}
