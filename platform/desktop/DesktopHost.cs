using System.Diagnostics;
using System.Numerics;
using Engine.Audio;
using Engine.Desktop.Rendering;
using Engine.Desktop.UI;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The desktop window around an engine: it opens a resizable, high-DPI-aware window, feeds the pointer,
/// keys and screen size into <see cref="Input"/>, runs one engine frame per displayed frame with the
/// real clock, and draws the scene and the UI. F11 toggles fullscreen here; Esc, R, N, M and the other
/// keys reach the game through <see cref="Input"/>. Open it only where <see cref="DisplayCheck.HasDisplay"/>.
/// </summary>
public sealed unsafe class DesktopHost : IDisposable
{
    private readonly SceneRenderer scene;
    private readonly DrawList drawList = new();
    private readonly UiRenderer ui;
    private readonly AudioOutput audio;
    private readonly InputLatch input = new();
    private int appliedFrameRate = int.MinValue;
    private long frameStarted;
    private int appliedVSync;
    private string? pendingScreenshot;
    private bool windowShown = true;
    private bool disposed;

    // The frame behind which a textured surface is drawn once (see Draw): the third, after the first two a
    // player sees as the game starts.
    private const int TexturedFirstUseFrame = 2;

    /// <exception cref="InvalidOperationException">No display is available (see <see cref="DisplayCheck"/>).</exception>
    public DesktopHost(DesktopOptions? options = null)
    {
        options ??= new DesktopOptions();
        if (DisplayCheck.Problem is { } problem) throw new InvalidOperationException(problem);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The UI font is rasterised and the sound device opened while the window opens: shares of start-up
        // that need no window.
        Task<UiFont.Rasterised> font = Task.Run(UiFont.RasteriseFirstAtlas);
        bool audioEnabled = options.Audio;
        Task<AudioOutput> audioOpening = Task.Run(() => new AudioOutput(audioEnabled));
        appliedVSync = Application.VSyncCount;
        // Multisampling is fixed when the window opens, and the renderer is known only once it is open: a
        // window that should follow the renderer opens without, and opens again with it on a GPU, where
        // opening is quick. On a software rasteriser, where opening is slow, it opens once.
        Open(options, options.Antialias ?? false);
        RendererName = GlRenderer.Name();
        Antialiased = RendererKind.Antialias(options.Antialias, RendererName);
        if (Antialiased && options.Antialias is null)
        {
            Raylib.CloseWindow();
            // Should the display refuse the multisampled window, the game still opens, without it.
            if (!TryOpen(options, true))
            {
                Antialiased = false;
                Open(options, false);
            }
        }
        if (options.WindowSize is null) FitToMonitor();
        ShowAtFinalSize();
        // Esc belongs to the game (pause, back), not to raylib's built-in quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);
        ApplyFramePacing();
        options.Shown?.Invoke(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        scene = new SceneRenderer();
        ui = new UiRenderer(scene.Textures, font.Result);
        audio = audioOpening.Result;
        Application.MarkWindowed();
    }

    private void Open(DesktopOptions options, bool antialias)
    {
        // A display under heavy load now and then refuses a window it gives a moment later: try once more
        // before giving up on the player's start.
        // (Nothing to close in between: a window that failed to open left no context behind.)
        if (TryOpen(options, antialias)) return;
        Thread.Sleep(200);
        if (!TryOpen(options, antialias)) throw new InvalidOperationException("desktop: the window could not be opened");
        Log.Warning("desktop: the window opened at the second try");
    }

    private bool TryOpen(DesktopOptions options, bool antialias)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (antialias) flags |= ConfigFlags.Msaa4xHint;
        if (appliedVSync > 0) flags |= ConfigFlags.VSyncHint;
        // Opened hidden and shown only once it has its final size: a window resized while shown draws its
        // first frame into the old size's framebuffer (a 708×1260 picture with only 540×960 of it drawn).
        Raylib.SetConfigFlags(flags | ConfigFlags.HiddenWindow);
        var size = options.WindowSize ?? (540, 960);
        Raylib.InitWindow(size.Width, size.Height, options.Title);
        return Raylib.IsWindowReady();
    }

    /// <summary>The OpenGL renderer's name, or null where it could not be read.</summary>
    public string? RendererName { get; }

    /// <summary>Whether the window multisamples (4×), as the options asked or as the renderer suggested.</summary>
    public bool Antialiased { get; }

    /// <summary>Window width in screen pixels (the pointer's and the UI's units).</summary>
    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    /// <summary>Frames drawn so far.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>UI elements drawn in the last frame.</summary>
    public int LastUiCommands => ui.CommandsDrawn;

    /// <summary>Mesh draw calls of the last frame.</summary>
    public int LastMeshDrawCalls => scene.MeshDrawCalls;

    /// <summary>
    /// Whether a solid outlined surface is drawn with its outline in one call (the default) or in two; the
    /// picture is the same. For comparing the two.
    /// </summary>
    public bool OutlinesWithBody { get => scene.OutlinesWithBody; set => scene.OutlinesWithBody = value; }

    /// <summary>True once the user closed the window.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    public bool AudioReady => audio.IsReady;

    /// <summary>Saves the next drawn frame as a PNG at <paramref name="path"/>.</summary>
    public void TakeScreenshot(string path) => pendingScreenshot = path;

    /// <summary>
    /// Runs frames until the window closes, the game quits, or <paramref name="maxFrames"/> frames have run
    /// (0 = no limit). With <paramref name="screenshotPath"/> the last frame is saved as a PNG.
    /// </summary>
    public void Run(EngineHost host, long maxFrames = 0, string? screenshotPath = null)
    {
        long start = Stopwatch.GetTimestamp();
        long first = FramesDrawn;
        for (long i = 0; maxFrames <= 0 || i < maxFrames; i++)
        {
            if (CloseRequested || Application.QuitRequested) break;
            bool last = maxFrames > 0 && i == maxFrames - 1;
            if (last && screenshotPath is not null) TakeScreenshot(screenshotPath);
            Frame(host);
        }

        // How fast the machine ran the game: what a player of this run saw.
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        long drawn = FramesDrawn - first;
        if (drawn > 0 && seconds > 0) Log.Info($"desktop: drew {drawn} frames in {seconds:0.0} s ({drawn / seconds:0.#} fps)");
    }

    /// <summary>Raised when the window is minimised (false) or restored (true), after the game has been paused or resumed for it.</summary>
    public event Action<bool>? WindowShownChanged;

    /// <summary>One frame: read input, step the engine by the real frame time, draw.</summary>
    public void Frame(EngineHost host)
    {
        ReportWindowShown();
        FeedInput();
        ApplyFramePacing();
        long now = Stopwatch.GetTimestamp();
        float dt = (float)Stopwatch.GetElapsedTime(frameStarted, now).TotalSeconds;
        frameStarted = now;
        host.Frame(FramesDrawn == 0 ? 1f / 60f : dt);
        audio.Update(host.GetService<AudioSystem>());
        Draw(host);
        WaitForFrameTime();
    }

    /// <summary>
    /// Holds the frame to the target rate, polling the window's events meanwhile: every poll is a chance to
    /// see a press and its release apart (raylib's own wait polls once, at its end).
    /// </summary>
    private void WaitForFrameTime()
    {
        if (appliedFrameRate <= 0) return;
        long due = frameStarted + (long)(Stopwatch.Frequency / (double)appliedFrameRate);
        while (true)
        {
            long left = due - Stopwatch.GetTimestamp();
            if (left <= 0) break;
            if (left > Stopwatch.Frequency / 800) Thread.Sleep(1);
            else Thread.Yield();
            Raylib.PollInputEvents();
            input.Collect();
        }
    }

    /// <summary>
    /// Shows a first frame, the sky colour alone, while the engine is still being prepared, and draws every
    /// kind of thing a frame holds once behind it, so a software rasteriser has compiled its code for them
    /// before the game's first frame. Touches no engine; call once after the window opened.
    /// </summary>
    public void DrawFirstUse(Engine.Color sky)
    {
        Raylib.BeginDrawing();
        ui.DrawFirstUse();
        drawList.BuildSample(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), sky);
        scene.DrawFirstUse(drawList, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), sky);
        Raylib.EndDrawing();
    }

    /// <summary>Draws the current state of the engine's scene without stepping it.</summary>
    public void Draw(EngineHost host)
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        if (FramesDrawn == TexturedFirstUseFrame)
        {
            // The textured surfaces' program, which few scenes need, compiles its drawing code behind this early
            // frame instead of before the first one (about 10 ms on a software rasteriser); the frame clears it away.
            drawList.BuildSample(width, height, Engine.Color.Black, textured: true);
            scene.DrawFirstUse(drawList, width, height, Engine.Color.Black);
        }
        drawList.Build(RenderRegistry.Of(host), host.GetService<UISystem>(), width, height, Time.Scale);
        scene.Draw(drawList, width, height);
        ui.Draw(drawList, height);
        if (pendingScreenshot is { } path)
        {
            pendingScreenshot = null;
            // Pending 2D drawing sits in rlgl's batch until flushed; the picture must include it.
            Rlgl.DrawRenderBatchActive();
            SaveScreen(path);
        }
        Raylib.EndDrawing();
        // EndDrawing polled the window's events: keep their edges before anything polls again.
        input.Collect();
        FramesDrawn++;
    }

    private static void SaveScreen(string path)
    {
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (!ok) Log.Error($"screenshot: could not write '{path}'");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"screenshot: could not write '{path}': {e.Message}");
        }
    }

    private void ReportWindowShown()
    {
        bool shown = !Raylib.IsWindowMinimized();
        if (shown == windowShown) return;
        windowShown = shown;
        Application.ReportWindowShown(shown);
        WindowShownChanged?.Invoke(shown);
    }

    private void FeedInput()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Application.Fullscreen = !Application.Fullscreen;
        if (Application.Fullscreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Input.FeedScreenSize(w, h);
        input.Feed(h);
    }

    private void ApplyFramePacing()
    {
        if (Application.TargetFrameRate != appliedFrameRate)
        {
            appliedFrameRate = Application.TargetFrameRate;
            // The host waits for the frame's time itself (WaitForFrameTime), polling input meanwhile.
            Raylib.SetTargetFPS(0);
        }
        if (Application.VSyncCount != appliedVSync)
        {
            appliedVSync = Application.VSyncCount;
            if (appliedVSync > 0) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    // The resize reaches raylib (its viewport) as an event, and the software renderer sizes its buffers
    // when a frame is presented: one blank frame while still hidden takes both, so the first frame shown
    // is drawn at the window's own size.
    private static void ShowAtFinalSize()
    {
        Raylib.PollInputEvents();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Raylib.PollInputEvents();
    }

    private static void FitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        int h = (int)(mh * 0.9f);
        int w = h * 9 / 16;
        if (w > mw * 0.9f)
        {
            w = (int)(mw * 0.9f);
            h = w * 16 / 9;
        }
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition((mw - w) / 2, (mh - h) / 2);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        ui.Dispose();
        scene.Dispose();
        audio.Dispose();
        Raylib.CloseWindow();
    }
}
