namespace Engine.Desktop;

/// <summary>How the desktop window opens.</summary>
public sealed record DesktopOptions
{
    /// <summary>Window size in screen pixels; null fits a portrait 9:16 window to 90% of the monitor's height.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    public string Title { get; init; } = "Korvane";

    /// <summary>
    /// Multisample anti-aliasing (4×): true on, false off; null (the default) follows the renderer, on with a
    /// GPU and off on a software rasteriser such as Mesa's llvmpipe, where it costs a large share of every frame.
    /// </summary>
    public bool? Antialias { get; init; }

    /// <summary>Opens the audio device (missing devices only log a warning). Default true.</summary>
    public bool Audio { get; init; } = true;

    /// <summary>
    /// Runs on the window's thread as soon as the window shows at its final size (width and height in screen
    /// pixels), before the renderers load, so start-up can begin what needs the open window meanwhile. Default none.
    /// </summary>
    public Action<int, int>? Shown { get; init; }
}
