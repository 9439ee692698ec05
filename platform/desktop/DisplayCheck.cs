namespace Engine.Desktop;

/// <summary>
/// Whether a window can be opened here. Without an X11 or Wayland display the native window library
/// would fail (or crash), so the host asks first and explains what to do instead.
/// </summary>
public static class DisplayCheck
{
    /// <summary>True when DISPLAY or WAYLAND_DISPLAY is set (always true off Linux).</summary>
    public static bool HasDisplay
    {
        get
        {
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
            return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        }
    }

    /// <summary>The one line printed when there is no display.</summary>
    public const string NoDisplayMessage =
        "no display: DISPLAY and WAYLAND_DISPLAY are unset; run with --headless, or under a virtual display: xvfb-run -a dotnet run --project app";
}
