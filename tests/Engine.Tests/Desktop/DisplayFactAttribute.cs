using Engine.Desktop;

namespace Engine.Tests.Desktop;

/// <summary>A fact that needs a real window: skipped, saying why, where no display is available.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    /// <summary>Why a window test is skipped here, or null where a window can open.</summary>
    internal static string? SkipReason => DisplayCheck.HasDisplay
        ? null
        : "needs a display (DISPLAY or WAYLAND_DISPLAY); run under xvfb-run -a to include the window tests";

    public DisplayFactAttribute()
    {
        if (SkipReason is { } reason) Skip = reason;
    }
}
