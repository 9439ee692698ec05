namespace Engine;

/// <summary>
/// One engine host's application settings (frame pacing, the window's mark, fullscreen, pause) and its quit
/// request; <see cref="Application"/> reaches the current host's. A new host starts from these defaults.
/// </summary>
internal sealed class ApplicationState
{
    public int TargetFrameRate = -1;

    public int VSyncCount = 1;

    public bool IsHeadless = true;

    public bool QuitRequested;

    public bool Fullscreen;

    public bool Paused;

    // True while the pause in force is the one a minimised window put on, which restoring lifts again.
    private bool pausedWhileHidden;

    public void ReportWindowShown(bool shown)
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
}
