using Engine.Desktop;

namespace App.Tests;

/// <summary>A fact that needs a real window and xdotool: skipped, saying why, where either is missing.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DisplayCheck.HasDisplay)
            Skip = "needs a display (DISPLAY or WAYLAND_DISPLAY); run under xvfb-run -a to include the window tests";
        else if (!OnPath("xdotool"))
            Skip = "needs xdotool to send clicks and keys to the window";
    }

    private static bool OnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (File.Exists(Path.Combine(dir, name))) return true;
        }
        return false;
    }
}
