/*
 * Typed level events become a key with a parameter map and go through SendEventLog, which writes
 * the key alone to the logger.
 */
namespace Korvane.Analytics;

/// <summary>AppMetrica adapter: builds its level events and logs them; it has no SDK to send to.</summary>
[OptionalDependency("AppMetrica", "Korvane_AppMetrica")]
public class AppMetricaAnalyticsService : AnalyticsService, LevelStartedEvent.ILogger, LevelAchievedEvent.ILogger
{
    public void LevelStarted(int levelIndex)
    {
        logger.Log(string.Format("Appmetric level started {0}", levelIndex));
        SendEventLog("level_start", LevelMap(levelIndex));
    }

    public void LevelAchieved(int levelIndex)
    {
        logger.Log(string.Format("Appmetric level achieved {0}", levelIndex));
        SendEventLog("level_finish", LevelMap(levelIndex));
    }

    public override void SendEventLog(string eventKey, Dictionary<string, object> additionData) =>
        logger.Log("Appmetric custom event " + eventKey);

    /// <summary>
    /// The number keeps the index counted from 0 while the name counts from 1: index 4 gives
    /// level_number 4 and level_name "level_5".
    /// </summary>
    private static Dictionary<string, object> LevelMap(int levelIndex) => new()
    {
        ["level_number"] = levelIndex,
        ["level_name"] = string.Format("level_{0}", levelIndex + 1),
    };
}
