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

// While the window opens, worker threads warm up the first cut, blast and soft-body conversion (which would
// otherwise compile their code inside a frame of play), build the content and read the levels, and
// synthesise the sounds. The warm-up runs a scratch engine, so it ends before the game's engine starts.
Task ready = GameEntry.Prepare();
DesktopHost? window = null;
try
{
    // Multisampling: the flag, else the player's Display setting, else what suits the renderer.
    bool? antialias = options.Antialias ?? DisplaySettings.StoredAntialias(options.DataDir ?? DataFolder.Path);
    if (!options.Headless) window = new DesktopHost(new DesktopOptions { WindowSize = options.WindowSize, Antialias = antialias });
}
finally
{
    StartupTimes.Mark("window");
    // The sky shows at once, and the renderer compiles its drawing code while the warm-up finishes.
    window?.DrawFirstUse(LevelCamera.DefaultSky);
    StartupTimes.Mark("sky-shown");
    ready.Wait();
    StartupTimes.Mark("warm-up");
}

using var engine = new EngineHost(options.DataDir);
StartupTimes.Mark("engine");
using var services = new OutsideServicesHost(options.CollectorAddress, options.RemoteSettingsSource);
StartupTimes.Mark("services");
if (window is null) return HeadlessLoop.Run(engine, options.Frames);

using var windowLifetime = window;
// Starting the engine resets the application settings, the window's mark among them.
Application.MarkWindowed();
Input.FeedScreenSize(window.Width, window.Height);
// The editor's proof search runs in a child process of the game: the engine is one per process.
EditorProof.Start = ProveCommand.Start;
if (edit) EditorScene.Open(editPath);
else GameEntry.BuildScene();
StartupTimes.Mark("scene");
if (StartupTimes.Enabled)
{
    window.Frame(engine);
    StartupTimes.Mark("first-frame");
    window.Frame(engine);
    StartupTimes.Mark("second-frame");
    StartupTimes.Report();
    if (options.Frames is > 0 and <= 2) return 0;
}
window.Run(engine, options.Frames > 0 ? options.Frames - window.FramesDrawn : 0, options.ScreenshotPath);
return 0;
