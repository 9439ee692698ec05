namespace Korvane.Analytics;

/// <summary>Adjust adapter: its events need set-up on the service's dashboard, so it only says so.</summary>
[OptionalDependency("com.adjust.sdk.Adjust", "Korvane_Adjust")]
public class AdjustAnalyticsService : AnalyticsService
{
    public override void SendEventLog(string eventKey, Dictionary<string, object> additionData) =>
        logger.Log("Not actually logging since log event required setup on dashboard");
}
