namespace Engine;

/// <summary>
/// Application settings the host honours (frame pacing) and the quit request, of the current engine host.
/// Read before any host runs they give the defaults a new host starts with (-1, 1, headless, not
/// fullscreen, not paused); set then, they are dropped, since a starting host begins from those defaults.
/// </summary>
public static class Application
{
    /// <summary>Frames per second the host aims for; -1 means as fast as possible (or the display's rate with vertical sync).</summary>
    public static int TargetFrameRate
    {
        get => EngineHost.Current?.App.TargetFrameRate ?? -1;
        set { if (EngineHost.Current is { } host) host.App.TargetFrameRate = value; }
    }

    /// <summary>0 = no vertical sync, 1 = wait for every vertical blank.</summary>
    public static int VSyncCount
    {
        get => EngineHost.Current?.App.VSyncCount ?? 1;
        set { if (EngineHost.Current is { } host) host.App.VSyncCount = value; }
    }

    /// <summary>True when no window exists (tests, the headless runner, tools).</summary>
    public static bool IsHeadless => EngineHost.Current?.App.IsHeadless ?? true;

    public static bool QuitRequested => EngineHost.Current?.App.QuitRequested ?? false;

    /// <summary>Whether the window covers the screen (borderless); the host follows it, and F11 flips it. Default false.</summary>
    public static bool Fullscreen
    {
        get => EngineHost.Current?.App.Fullscreen ?? false;
        set { if (EngineHost.Current is { } host) host.App.Fullscreen = value; }
    }

    /// <summary>
    /// While true, frames still run (input, UI, drawing) but the game's clocks stand still: scaled and
    /// real frame time are zero, so nothing timed moves and no physics step runs.
    /// </summary>
    public static bool Paused
    {
        get => EngineHost.Current?.App.Paused ?? false;
        set { if (EngineHost.Current is { } host) host.App.Paused = value; }
    }

    /// <summary>
    /// For the host: the window was minimised (<paramref name="shown"/> false) or restored. A minimised
    /// window pauses the game as <see cref="Paused"/> does, leaving the time scale alone, so slow motion
    /// carries on where it was; restoring lifts only that pause, and a pause the game made itself stays.
    /// </summary>
    public static void ReportWindowShown(bool shown) => EngineHost.Current?.App.ReportWindowShown(shown);

    public static void Quit()
    {
        if (EngineHost.Current is { } host) host.App.QuitRequested = true;
    }

    /// <summary>Lets the desktop host say a window is open.</summary>
    public static void MarkWindowed()
    {
        if (EngineHost.Current is { } host) host.App.IsHeadless = false;
    }
}
