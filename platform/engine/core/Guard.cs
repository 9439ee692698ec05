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
        Log.Error($"{what} of {c} failed: {Describe(e)}");
    }

    /// <summary>One line: the exception's type and message, and where it was thrown.</summary>
    public static string Describe(Exception e)
    {
        string? trace = e.StackTrace;
        string where = "";
        if (!string.IsNullOrEmpty(trace))
        {
            int end = trace.IndexOf('\n');
            where = " (" + (end < 0 ? trace : trace[..end]).Trim() + ")";
        }
        return $"{e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}{where}";
    }
}
