using Engine.Desktop;

namespace Engine.Tests.Desktop;

/// <summary>A theory that needs a real window: skipped, saying why, where no display is available.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!DisplayCheck.HasDisplay)
            Skip = "needs a display (DISPLAY or WAYLAND_DISPLAY); run under xvfb-run -a to include the window tests";
    }
}
