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

    /// <summary>Whether the window covers the screen (borderless); the host follows it, and F11 flips it. Default false.</summary>
    public static bool Fullscreen { get; set; }

    /// <summary>
    /// While true, frames still run (input, UI, drawing) but the game's clocks stand still: scaled and
    /// real frame time are zero, so nothing timed moves and no physics step runs.
    /// </summary>
    public static bool Paused { get; set; }

    // True while the pause in force is the one a minimised window put on, which restoring lifts again.
    private static bool pausedWhileHidden;

    /// <summary>
    /// For the host: the window was minimised (<paramref name="shown"/> false) or restored. A minimised
    /// window pauses the game as <see cref="Paused"/> does, leaving the time scale alone, so slow motion
    /// carries on where it was; restoring lifts only that pause, and a pause the game made itself stays.
    /// </summary>
    public static void ReportWindowShown(bool shown)
    {
        if (!shown && !Paused)
        {
            pausedWhileHidden = true;
            Paused = true;
        }
        else if (shown && pausedWhileHidden)
        {
            pausedWhileHidden = false;
            Paused = false;
        }
    }

    public static void Quit() => QuitRequested = true;

    internal static void Reset()
    {
        TargetFrameRate = -1;
        VSyncCount = 1;
        QuitRequested = false;
        Fullscreen = false;
        Paused = false;
        pausedWhileHidden = false;
        IsHeadless = true;
    }

    /// <summary>Lets the desktop host say a window is open.</summary>
    public static void MarkWindowed() => IsHeadless = false;
}
