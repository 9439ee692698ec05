namespace Engine;

/// <summary>
/// Runs game callbacks so that one failing component is reported in the log and does not stop the frame.
/// </summary>
internal static class Guard
{
    public static void Run(Component c, Action<Component> callback, string what)
    {
        try
        {
            callback(c);
        }
        catch (Exception e)
        {
            Report(c, what, e);
        }
    }

    public static void Report(Component c, string what, Exception e)
    {
        EngineHost.Current?.CountCallbackError();
        Log.Error($"{what} of {c} failed: {e}");
    }
}
