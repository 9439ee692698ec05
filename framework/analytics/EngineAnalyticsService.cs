namespace Korvane.Analytics;

/// <summary>The engine's own analytics service: accepts every event and sends nothing.</summary>
[OptionalDependency("Engine.Analytics", "Korvane_EngineAnalytics")]
public class EngineAnalyticsService : AnalyticsService, LevelStartedEvent.ILogger, LevelAchievedEvent.ILogger
{
    public void LevelStarted(int levelIndex)
    {
    }

    public void LevelAchieved(int levelIndex)
    {
    }

    public override void SendEventLog(string eventKey, Dictionary<string, object> additionData)
    {
    }
}
