/*
 * Level starts and wins become Start and Complete progression events under the same
 * "Level_{index}" name, which pairs them; generic events are only logged.
 */
using Services;

namespace Korvane.Analytics;

/// <summary>Reports level progression to the progression service (the GameAnalytics kind) as "Level_{index}".</summary>
[OptionalDependency("GameAnalyticsSDK.GameAnalytics", "Korvane_GA")]
public class GameAnalyticsService : AnalyticsService, LevelStartedEvent.ILogger, LevelAchievedEvent.ILogger
{
    /// <summary>
    /// Without a progression service this does nothing, and the level methods below still write
    /// their log line but send no event.
    /// </summary>
    protected override void OnCreate() => OutsideServices.Progression?.Initialize();

    public void LevelStarted(int levelIndex)
    {
        logger.Log(string.Format("Send level started event lv{0} to GA", levelIndex));
        OutsideServices.Progression?.AddProgressionEvent(ProgressionStatus.Start, string.Format("Level_{0}", levelIndex));
    }

    /// <summary>
    /// The index goes in unchanged, counted from 0, so winning the first catalogue level completes
    /// "Level_0".
    /// </summary>
    public void LevelAchieved(int levelIndex)
    {
        logger.Log(string.Format("Send level achieved event lv{0} to GA", levelIndex));
        OutsideServices.Progression?.AddProgressionEvent(ProgressionStatus.Complete, string.Format("Level_{0}", levelIndex));
    }

    public override void SendEventLog(string eventKey, Dictionary<string, object> additionData) =>
        logger.Log("sending custom event log " + eventKey + " to GA");
}
