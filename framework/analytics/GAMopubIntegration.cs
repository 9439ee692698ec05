namespace Korvane.Analytics;

/// <summary>Hook for forwarding advertising impressions to the progression service; this build has no ad network, so it does nothing.</summary>
public static class GAMopubIntegration
{
    public static void ListenForImpressions(Action<string> callback)
    {
    }
}
