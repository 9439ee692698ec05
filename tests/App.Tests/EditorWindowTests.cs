/*
 * Repeats the editor-to-victory path with a DesktopHost window and real input, so window events
 * and pixel conversion are tested too. Send starts xdotool as a child process and keeps drawing
 * frames until it exits, because the window and the test share one thread. Click and At turn
 * engine positions into window pixels, and Until draws frames until a condition holds or time runs
 * out. The window is made inside the test, after the input lock is taken, and Dispose closes it
 * before the runner and the folder go.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Rendering;
using Engine.UI;
using Korvane;
using GameState = Korvane.StateGameController.State;

namespace App.Tests;

/// <summary>
/// A level made in the editor from scratch in a real window, every click and key sent by xdotool: the hero
/// placed, two enemies and a wall; proved; saved; played from the level select and won with the proof.
/// </summary>
[Collection(Korvane.TestSupport.SerialCollection.Name)]
public sealed class EditorWindowTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "korvane-editor-window-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// xdotool finds the window by this title, and the process id keeps it apart from windows of
    /// other test runs on the same desktop.
    /// </summary>
    private readonly string title = $"korvane-editor-{Environment.ProcessId}";
    private readonly HeadlessRunner run;
    /// <summary>
    /// Null until the test body opens it, which is why Dispose allows for a test that ended
    /// earlier.
    /// </summary>
    private DesktopHost? window;

    public EditorWindowTests()
    {
        Directory.CreateDirectory(dataDir);
        run = new HeadlessRunner(dataDir);
    }

    public void Dispose()
    {
        EditorProof.Start = null;
        window?.Dispose();
        run.Dispose();
        Directory.Delete(dataDir, true);
    }

    // Runs xdotool on the window while frames go on; bounded by the clock only so that a stuck tool cannot hang the run.
    private void Send(string commands)
    {
        // The search waits until a window with the title exists and puts it in %1, which the
        // commands that follow refer to. Focus is awaited too, since key presses go to the focused
        // window.
        using var xdotool = Process.Start(new ProcessStartInfo("xdotool", $"search --sync --name {title} windowfocus --sync %1 " + commands)
        { RedirectStandardError = true, UseShellExecute = false })!;
        var guard = Stopwatch.StartNew();
        while (!xdotool.HasExited && guard.Elapsed < TimeSpan.FromSeconds(30)) window!.Frame(run.Host);
        Assert.True(xdotool.HasExited, "xdotool did not finish");
        Assert.True(xdotool.ExitCode == 0, xdotool.StandardError.ReadToEnd());
        // Events sent just before xdotool exits may still be waiting, so a few more frames let the
        // game act on them before the caller checks anything.
        window!.Run(run.Host, maxFrames: 3);
    }

    /// <summary>
    /// Draws frames until the condition holds, for at most 90 seconds of real time. The condition
    /// is asked once more at the end, so a timeout fails with the given text.
    /// </summary>
    private void Until(Func<bool> done, string what)
    {
        var guard = Stopwatch.StartNew();
        while (!done() && guard.Elapsed < TimeSpan.FromSeconds(90)) window!.Frame(run.Host);
        Assert.True(done(), what);
    }

    // Window pixels count from the top-left; the engine's screen from the bottom-left.
    private string At(Vector2 screen) =>
        string.Create(CultureInfo.InvariantCulture, $"mousemove --window %1 {MathF.Round(screen.X)} {MathF.Round(window!.Height - screen.Y)}");

    /// <summary>
    /// The pauses leave room for frames between the move, the press and the release, because Send
    /// draws while xdotool sleeps. Without them the press and the release could fall into one
    /// frame.
    /// </summary>
    private void Click(Vector2 screen) => Send(At(screen) + " sleep 0.05 mousedown 1 sleep 0.06 mouseup 1 sleep 0.05");

    private void Click(Component element) => Click(element.GetComponent<RectTransform>()!.ScreenRect.Center);

    private static Vector2 ScreenOf(Vector3 world)
    {
        Vector3 screen = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    [WindowFact]
    public void LevelMadeInTheEditor_InAWindow_IsProvedSavedAndWonFromTheLevelSelect()
    {
        // The pointer and the keyboard focus belong to the whole desktop, so the lock is held
        // until the test method ends.
        using var inputLock = Korvane.TestSupport.DesktopInputLock.Take();
        window = new DesktopHost(new DesktopOptions { WindowSize = (720, 1280), Title = title, Audio = false });
        Application.MarkWindowed();
        // The engine's screen must have the window's size: element centres and projected points
        // are in engine units, while At flips them with the window's height.
        Input.FeedScreenSize(window.Width, window.Height);
        string dll = Path.Combine(AppContext.BaseDirectory, "App.dll");
        EditorProof.Start = path => ChildProcessProof.Start(path, "dotnet", [dll]);
        EditorScene.Parts? parts = null;
        // The scene is built in the load callback, so parts stays null until the load has run. The
        // five frames below give it time before parts is used.
        run.Host.LoadScene(EditorScene.SceneName, () => parts = EditorScene.Build(EditorDocument.New(PlayerLevels.FreePath("Window Made"))));
        window.Run(run.Host, maxFrames: 5);
        LevelEdit edit = parts!.Editor.Edit;

        foreach ((string template, Vector3 at) in new[]
        {
            ("hero", new Vector3(0f, 0f, -6f)), ("enemy", new Vector3(-2f, 0f, 1f)), ("enemy", new Vector3(-3f, 0f, 4.5f)), ("wall", new Vector3(2.5f, 0f, 1f)),
        })
        {
            // Each template is picked and then put down. The wall comes last, which the check on
            // the last object relies on.
            Click(parts.Palette[template]);
            Click(ScreenOf(at));
        }

        Assert.Equal(new Vector3(0f, 0f, -6f), edit.Objects[edit.IndexOfHero()].Position);
        Assert.Equal(2, edit.Objects.Count(o => o.Template == "enemy"));
        Assert.Equal("wall", edit.Objects[^1].Template);

        Click(parts.Prove);
        Until(() => parts.Session.Proof == null, "the proof search did not end: " + parts.Session.StatusText);
        AimTurn aim = edit.Header.Solution ?? throw new Xunit.Sdk.XunitException(parts.Session.StatusText);
        Assert.True(aim.Yaw < -5f, $"the proof turns left: {aim}");
        Click(parts.Save);
        Assert.StartsWith("Saved to ", parts.Session.StatusText);
        Click(parts.Back);
        Until(() => SceneObject.Find("Game") != null, "the game scene did not open");

        var controller = SceneObject.Find("Game")!.GetComponent<StateGameController>()!;
        Until(() => controller.CurrentState == GameState.Playing, "the game did not start");
        Canvas canvas = SceneObject.Find("UI Canvas")!.GetComponent<Canvas>()!;
        Button levels = FindButton(canvas, "Levels");
        Click(levels);
        // Inactive children are included because the level select may still be hidden just after
        // the click. The wait below is for it to become active.
        LevelSelect select = canvas.GetComponentsInChildren<LevelSelect>(true)[0];
        Until(() => select.SceneObject.ActiveInHierarchy, "the level select did not open");
        LevelSelect.Card mine = select.Cards[^1];
        Assert.IsType<PlayerLevelAsset>(mine.Level);
        // One press of Left must bring up the last card, since the wait after the play button
        // accepts only that card's level. The pause gives the carousel frames to move in.
        Send("key Left sleep 0.6");
        Click(select.playButton!);
        // A level was already being played before the click, so the state is checked together with
        // the session's level.
        Until(() => controller.CurrentSession?.LevelAsset == mine.Level && controller.CurrentState == GameState.Playing, "the player's level did not start");
        window.Run(run.Host, maxFrames: 20);

        var level = (LevelController)controller.CurrentSession!.LevelController;
        var centre = new Vector2(window.Width, window.Height) * 0.5f;
        Vector2 drag = LevelPlayback.DragFor(aim, level.Player!.sensitivity);
        // xdotool counts y downwards, so the drag's y changes sign: 40 up in the engine is sent as
        // -40. The "--" keeps a negative number from being read as an option, and the invariant
        // culture keeps the number format fixed.
        Send(At(centre) + " mousedown 1 sleep 0.1 " + string.Create(CultureInfo.InvariantCulture, $"mousemove_relative -- {MathF.Round(drag.X)} {MathF.Round(-drag.Y)}") + " sleep 0.2 mouseup 1");
        Until(() => controller.CurrentState == GameState.GameEnded, "the level did not end");
        Assert.True(level.IsVictory(), $"lost with the proof's aim {aim}");
    }

    private static Button FindButton(Canvas canvas, string name)
    {
        // Only active buttons are searched and the first match wins. A missing button throws with
        // its name, so the failure does not show up later as a click on nothing.
        foreach (Button button in canvas.GetComponentsInChildren<Button>(false))
        {
            if (button.SceneObject.Name == name) return button;
        }

        throw new Xunit.Sdk.XunitException($"no button {name} on screen");
    }
}
