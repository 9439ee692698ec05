/*
 * Extends the manager with the start event: services that implement ILogger get the typed call,
 * the others a generic "level_started" carrying level_index, with LogEvent choosing between them.
 */
namespace Korvane.Analytics;

/// <summary>The "level started" analytics event, with the level's catalogue index.</summary>
public static class LevelStartedEvent
{
    public interface ILogger
    {
        void LevelStarted(int levelIndex);
    }

    public static void LevelStarted(this AnalyticsManager manager, int levelIndex)
    {
        manager.logger.Log(string.Format("Send started level {0}", levelIndex));
        manager.LogEvent<ILogger>(
            static service => service as ILogger,
            service => service.LevelStarted(levelIndex),
            service => service.SendEventLog("level_started", new Dictionary<string, object> { ["level_index"] = levelIndex }));
    }
}
