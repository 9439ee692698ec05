using App;
using Engine;
using Engine.Desktop;

StartupTimes.Mark("main");
if (GameTools.TryRun(args) is int toolExit) return toolExit;

bool edit = EditCommand.Take(ref args, out string? editPath, out string? editError);
if (editError is not null)
{
    Console.Error.WriteLine($"korvane: {editError}");
    return 2;
}

var options = CommandLine.Parse(args, out string? error);
if (options is null)
{
    Console.Error.WriteLine($"korvane: {error}");
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(CommandLine.Help);
    return 0;
}
if (edit && options.Headless)
{
    Console.Error.WriteLine("korvane: edit needs a window; it cannot be combined with --headless");
    return 2;
}
if (!options.Headless && !DisplayCheck.HasDisplay)
{
    Console.Error.WriteLine($"korvane: {DisplayCheck.Problem}");
    return 1;
}

// Before any worker starts: the window's opening then skips the compose table the game never uses.
if (!options.Headless) ComposeTable.Skip();

// While the window opens, worker threads warm up the first cut, blast and soft-body conversion (which would
// otherwise compile their code inside a frame of play), build the content and read the levels, and
// synthesise the sounds. The warm-up plays a scratch engine of its own beside the game's.
Task ready = GameEntry.Prepare();
StartupTimes.MarkWhenDone("warm-up", ready);
if (options.Headless)
{
    // Headless play may cut in its first frames: it waits for the warm-up.
    ready.Wait();
    using var headlessEngine = new EngineHost(options.DataDir);
    using var headlessServices = new OutsideServicesHost(options.CollectorAddress, options.RemoteSettingsSource);
    return HeadlessLoop.Run(headlessEngine, options.Frames);
}

// The engine starts on this thread as soon as the window shows, and the outside services and the game's
// scene are built on a worker (started there, it carries the engine) while the window's renderers load and
// the renderer compiles its drawing code behind the sky, which touch no engine state; the first frame waits
// for them. The window opens on the title screen, so the warm-up may finish behind the first frames: no
// cut can come before the player has gone on and let an aim go.
EngineHost? startedEngine = null;
Task<OutsideServicesHost>? built = null;
// Multisampling: the flag, else the player's Display setting, else what suits the renderer.
bool? antialias = options.Antialias ?? DisplaySettings.StoredAntialias(options.DataDir ?? DataFolder.Path);
DesktopHost window = new(new DesktopOptions
{
    WindowSize = options.WindowSize,
    Antialias = antialias,
    Shown = (width, height) => (startedEngine, built) = StartGame(width, height),
});
StartupTimes.Mark("window");
using var engine = startedEngine!;
window.DrawFirstUse(LevelCamera.DefaultSky);
StartupTimes.Mark("sky-shown");
using var services = built!.GetAwaiter().GetResult();
using var windowLifetime = window;
if (edit) EditorScene.Open(editPath);
if (StartupTimes.Enabled)
{
    window.Frame(engine);
    StartupTimes.Mark("first-frame");
    window.Frame(engine);
    StartupTimes.Mark("second-frame");
    // The line says when the warm-up ended too, however long after the first frames that was.
    ready.Wait();
    StartupTimes.Report();
    if (options.Frames is > 0 and <= 2) return 0;
}
window.Run(engine, options.Frames > 0 ? options.Frames - window.FramesDrawn : 0, options.ScreenshotPath);
return 0;

(EngineHost Engine, Task<OutsideServicesHost> Built) StartGame(int width, int height)
{
    var host = new EngineHost(options.DataDir);
    StartupTimes.Mark("engine");
    Application.MarkWindowed();
    Input.FeedScreenSize(width, height);
    // The editor's proof search runs in a child process of the game, with an engine of its own.
    EditorProof.Start = ProveCommand.Start;
    Task<OutsideServicesHost> building = Task.Run(() =>
    {
        var started = new OutsideServicesHost(options.CollectorAddress, options.RemoteSettingsSource);
        StartupTimes.Mark("services");
        if (!edit)
        {
            GameEntry.BuildScene();
            StartupTimes.Mark("scene");
        }
        return started;
    });
    return (host, building);
}
