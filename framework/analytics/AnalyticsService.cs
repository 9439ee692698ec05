using Engine;

namespace Korvane.Analytics;

/// <summary>Adapts the framework's analytics events to one outside analytics service.</summary>
public abstract class AnalyticsService : Component
{
    protected InternalLogger logger = new();

    /// <summary>The service's logger, for scene builders that set it up as a designer would.</summary>
    public InternalLogger Logger => logger;

    /// <summary>When false, the manager passes this service nothing at all.</summary>
    public bool EnableAnalyticsLogging = true;

    /// <summary>A generic event: a key and named parameters (integers or strings).</summary>
    public abstract void SendEventLog(string eventKey, Dictionary<string, object> additionData);
}
