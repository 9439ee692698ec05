namespace Services;

/// <summary>
/// The process-wide instances of the outside-service stand-ins, as the framework's adapters find them
/// (the way an SDK's entry class is found). The app sets them up at start-up; each stays null where it
/// was not set up, and the adapters then behave as with an SDK that is not there.
/// </summary>
public static class OutsideServices
{
    public static AppEventsService? AppEvents { get; set; }

    public static ProgressionService? Progression { get; set; }

    public static RemoteSettingsService? RemoteSettings { get; set; }

    /// <summary>Forgets all instances (their owner disposes them).</summary>
    public static void Clear()
    {
        AppEvents = null;
        Progression = null;
        RemoteSettings = null;
    }
}
