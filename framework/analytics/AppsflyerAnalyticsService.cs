namespace Korvane.Analytics;

/// <summary>AppsFlyer adapter; the service is not available in this build, so events go nowhere.</summary>
[OptionalDependency("AppsFlyerSDK.AppsFlyer", "Korvane_AppsFlyer")]
public class AppsflyerAnalyticsService : AnalyticsService
{
    public const bool ServiceIsAvailable = false;

    public override void SendEventLog(string eventKey, Dictionary<string, object> additionData)
    {
    }
}
