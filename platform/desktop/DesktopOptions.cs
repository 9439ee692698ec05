namespace Engine.Desktop;

/// <summary>How the desktop window opens.</summary>
public sealed record DesktopOptions
{
    /// <summary>Window size in screen pixels; null fits a portrait 9:16 window to 90% of the monitor's height.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    public string Title { get; init; } = "Korvane";

    /// <summary>Multisample anti-aliasing (4×). Default true.</summary>
    public bool Antialias { get; init; } = true;

    /// <summary>Opens the audio device (missing devices only log a warning). Default true.</summary>
    public bool Audio { get; init; } = true;
}
