namespace Engine;

/// <summary>Application settings the host honours (frame pacing) and the quit request.</summary>
public static class Application
{
    /// <summary>Frames per second the host aims for; -1 means as fast as possible (or the display's rate with vertical sync).</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>0 = no vertical sync, 1 = wait for every vertical blank.</summary>
    public static int VSyncCount { get; set; } = 1;

    /// <summary>True when no window exists (tests, the headless runner, tools).</summary>
    public static bool IsHeadless { get; internal set; } = true;

    public static bool QuitRequested { get; private set; }

    /// <summary>
    /// While true, frames still run (input, UI, drawing) but the game's clocks stand still: scaled and
    /// real frame time are zero, so nothing timed moves and no physics step runs.
    /// </summary>
    public static bool Paused { get; set; }

    public static void Quit() => QuitRequested = true;

    internal static void Reset()
    {
        TargetFrameRate = -1;
        VSyncCount = 1;
        QuitRequested = false;
        Paused = false;
        IsHeadless = true;
    }

    /// <summary>Lets the desktop host say a window is open.</summary>
    public static void MarkWindowed() => IsHeadless = false;
}
