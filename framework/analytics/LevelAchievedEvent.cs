/*
 * Extends the manager with the win event: LogEvent casts each enabled service to ILogger and calls
 * it, or sends the generic "level_achieved" with level_index when the cast gives null.
 */
namespace Korvane.Analytics;

/// <summary>The "level achieved" (won) analytics event, with the level's catalogue index.</summary>
public static class LevelAchievedEvent
{
    public interface ILogger
    {
        void LevelAchieved(int levelIndex);
    }

    public static void LevelAchieved(this AnalyticsManager manager, int levelIndex)
    {
        manager.logger.Log(string.Format("Send ended level {0}", levelIndex));
        manager.LogEvent<ILogger>(
            static service => service as ILogger,
            service => service.LevelAchieved(levelIndex),
            service => service.SendEventLog("level_achieved", new Dictionary<string, object> { ["level_index"] = levelIndex }));
    }
}
