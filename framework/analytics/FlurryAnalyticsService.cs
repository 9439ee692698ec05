/*
 * Implements neither level interface, so level events arrive as generic ones at SendEventLog,
 * whose empty body drops them.
 */
namespace Korvane.Analytics;

/// <summary>Flurry adapter; events go nowhere.</summary>
[OptionalDependency("FlurrySDK.Flurry", "Korvane_Flurry")]
public class FlurryAnalyticsService : AnalyticsService
{
    public override void SendEventLog(string eventKey, Dictionary<string, object> additionData)
    {
    }
}
