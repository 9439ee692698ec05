using App;
using Engine;
using Engine.Desktop;

if (GameTools.TryRun(args) is int toolExit) return toolExit;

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
if (!options.Headless && !DisplayCheck.HasDisplay)
{
    Console.Error.WriteLine($"korvane: {DisplayCheck.Problem}");
    return 1;
}

// The first cut, blast and soft-body conversion of a process would otherwise compile their code inside a
// frame of play. With a window, the warm-up runs while the window opens; it must end before the game's
// engine starts, since only one engine runs at a time.
if (options.Headless) FirstUseWarmUp.Run();
Task? warmUp = options.Headless ? null : Task.Run(FirstUseWarmUp.Run);
DesktopHost? window = null;
try
{
    if (!options.Headless) window = new DesktopHost(new DesktopOptions { WindowSize = options.WindowSize, Antialias = options.Antialias });
}
finally
{
    warmUp?.Wait();
}

using var engine = new EngineHost(options.DataDir);
using var services = new OutsideServicesHost(options.CollectorAddress, options.RemoteSettingsSource);
if (window is null) return HeadlessLoop.Run(engine, options.Frames);

using var windowLifetime = window;
// Starting the engine resets the application settings, the window's mark among them.
Application.MarkWindowed();
Input.FeedScreenSize(window.Width, window.Height);
GameEntry.BuildScene();
window.Run(engine, options.Frames, options.ScreenshotPath);
return 0;
