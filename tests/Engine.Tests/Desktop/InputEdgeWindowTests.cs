using System.Diagnostics;
using Engine.Desktop;

namespace Engine.Tests.Desktop;

/// <summary>
/// Clicks and key taps sent to the real window by xdotool, shorter than a frame, reach the game as a press
/// and a release. (A click whose press and release arrive together, as xdotool's own click sends them, is
/// seen for keys only: raylib keeps no queue of mouse buttons.)
/// </summary>
[Collection(Korvane.TestSupport.SerialCollection.Name)]
public sealed class InputEdgeWindowTests
{
    private sealed class TapCounter : Component
    {
        public int pointerDowns;
        public int pointerUps;
        public int keyDowns;
        public int keyUps;

        protected override void OnFrame()
        {
            if (Input.PointerDown) pointerDowns++;
            if (Input.PointerUp) pointerUps++;
            if (Input.GetKeyDown(Key.R)) keyDowns++;
            if (Input.GetKeyUp(Key.R)) keyUps++;
        }
    }

    [DisplayFact]
    public void QuickClicksAndKeyTaps_FromTheWindowSystem_AreAllSeen()
    {
        if (!ToolAvailable("xdotool")) return;
        using var inputLock = Korvane.TestSupport.DesktopInputLock.Take();
        string title = $"korvane-taps-{Environment.ProcessId}";
        const int taps = 5;
        using var run = new HeadlessRunner();
        // A slow machine's frame rate: 50 ms frames, taps of half that.
        Application.TargetFrameRate = 20;
        using var window = new DesktopHost(new DesktopOptions { WindowSize = (320, 240), Title = title, Audio = false });
        var counter = new SceneObject("counter").AddComponent<TapCounter>();
        window.Run(run.Host, maxFrames: 5);

        // Waits for the window, then taps: clicks held for 25 ms, half a frame, and quick key taps; the
        // frame loop keeps running meanwhile.
        string clicks = string.Concat(Enumerable.Repeat("mousedown 1 sleep 0.025 mouseup 1 sleep 0.15 ", taps));
        using var xdotool = Process.Start(new ProcessStartInfo("xdotool",
            $"search --sync --name {title} windowfocus --sync %1 mousemove --window %1 160 120 "
            + clicks + $"key --repeat {taps} --delay 150 r")
        { RedirectStandardError = true, UseShellExecute = false })!;
        // Bounded by the clock only so that a stuck xdotool cannot hang the run; nothing is timed.
        var guard = Stopwatch.StartNew();
        while (!xdotool.HasExited && guard.Elapsed < TimeSpan.FromSeconds(30)) window.Frame(run.Host);
        window.Run(run.Host, maxFrames: 10);

        Assert.True(xdotool.HasExited, "xdotool did not finish");
        Assert.True(xdotool.ExitCode == 0, xdotool.StandardError.ReadToEnd());
        string seen = $"pointer {counter.pointerDowns} down {counter.pointerUps} up, R {counter.keyDowns} down {counter.keyUps} up, {window.FramesDrawn} frames";
        Assert.True(counter.pointerDowns == taps, seen);
        Assert.Equal(taps, counter.pointerUps);
        Assert.Equal(taps, counter.keyDowns);
        Assert.Equal(taps, counter.keyUps);
    }

    private static bool ToolAvailable(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (File.Exists(Path.Combine(dir, name))) return true;
        }
        return false;
    }
}
