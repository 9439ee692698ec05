namespace Services;

/// <summary>Where the services write their warnings unless the host gives a sink of its own.</summary>
public static class ServiceLog
{
    /// <summary>
    /// The default warning sink: the engine log, so service warnings sit with the game's own. Sinks are
    /// called from worker threads too, so a replacement must be thread-safe (the engine log is).
    /// </summary>
    public static readonly Action<string> EngineWarning = Engine.Log.Warning;
}
