namespace Korvane.TestSupport;

/// <summary>
/// Held by a test that drives a real window with the window system's own input (xdotool): the test
/// projects run side by side on one display, and two such tests at once would click into each other's
/// windows. A lock file shared by every test process on the machine; released on dispose.
/// </summary>
public sealed class DesktopInputLock : IDisposable
{
    private readonly FileStream held;

    private DesktopInputLock(FileStream held) => this.held = held;

    /// <summary>Waits (up to five minutes, then goes on without it) until no other test drives a window.</summary>
    public static DesktopInputLock? Take()
    {
        string path = Path.Combine(Path.GetTempPath(), "korvane-desktop-input.lock");
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromMinutes(5))
        {
            try
            {
                return new DesktopInputLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException)
            {
                Thread.Sleep(50);
            }
        }
        return null;
    }

    public void Dispose() => held.Dispose();
}
