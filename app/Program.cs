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
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
if (!options.Headless && !DisplayCheck.HasDisplay)
{
    Console.Error.WriteLine($"korvane: {DisplayCheck.Problem}");
    return 1;
}

using var engine = new EngineHost(options.DataDir);
using var services = new OutsideServicesHost(options.CollectorAddress, options.RemoteSettingsSource);
if (options.Headless) return HeadlessLoop.Run(engine, options.Frames);

using var window = new DesktopHost(new DesktopOptions { WindowSize = options.WindowSize });
// A minimised window counts as the game being hidden, which the app-events service reports to the game.
window.WindowShownChanged += services.AppEvents.ReportWindowShown;
Input.FeedScreenSize(window.Width, window.Height);
GameEntry.BuildScene();
window.Run(engine, options.Frames, options.ScreenshotPath);
return 0;
