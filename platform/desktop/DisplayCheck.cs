using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Whether a window can be opened here. Without a reachable display the native window library fails
/// and raylib then crashes inside native code, so the host asks first and explains what to do instead.
/// </summary>
public static partial class DisplayCheck
{
    private static string? problem;
    private static bool checkedOnce;

    /// <summary>True when a window can be opened (a display is set and answers).</summary>
    public static bool HasDisplay => Problem is null;

    /// <summary>The one line to print when no window can be opened, or null when one can.</summary>
    public static string? Problem
    {
        get
        {
            if (!checkedOnce)
            {
                problem = Check();
                checkedOnce = true;
            }
            return problem;
        }
    }

    /// <summary>What to do instead, appended to every problem line.</summary>
    public const string Advice = "run with --headless, or under a virtual display: xvfb-run -a dotnet run --project app";

    /// <summary>The line printed when no display is set at all.</summary>
    public const string NoDisplayMessage = "no display: DISPLAY and WAYLAND_DISPLAY are unset; " + Advice;

    private static string? Check()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? x11 = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11))
        {
            // The bundled window library speaks X11; a Wayland session serves it through XWayland,
            // which sets DISPLAY. Without DISPLAY there is nothing it can talk to.
            return string.IsNullOrEmpty(wayland) ? NoDisplayMessage : $"no X11 display (DISPLAY is unset, XWayland is needed); {Advice}";
        }
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0) return $"cannot open display '{x11}'; {Advice}";
            XCloseDisplay(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"no X11 client library (libX11) to open display '{x11}'; {Advice}";
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
