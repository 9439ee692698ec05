using Engine;
using Engine.Desktop;

namespace App;

/// <summary>
/// "--replay FILE": plays a saved replay: the level it names, checked against the hash the replay keeps
/// (a changed level is refused with one line, not played), with the aim that won it. With "--headless" it
/// plays headless and prints the result and a hash of the final state; otherwise in the window, through
/// the game scene.
/// </summary>
internal static class ReplayCommand
{
    public static int Run(string file, string[] args)
    {
        var options = CommandLine.Parse(args, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine($"korvane: {error}");
            return 2;
        }

        LevelFile? level = LevelReplayFile.Open(file, out LevelReplay? replay, out error);
        if (level == null)
        {
            Console.Error.WriteLine(error);
            return 1;
        }

        if (replay!.GameVersion != LevelReplayFile.GameVersion)
        {
            Console.Error.WriteLine($"{file}: saved by game version {replay.GameVersion}; this is {LevelReplayFile.GameVersion}, so the play may differ");
        }

        if (options.Headless)
        {
            using var run = new HeadlessRunner(options.DataDir);
            LevelOutcome outcome = LevelPlayback.Play(run, level, replay.Aim);
            Console.WriteLine($"replay {file} \"{level.Name}\": {outcome.Result.ToString().ToLowerInvariant()}, final state {outcome.StateHash:x16}");
            return outcome.Result == LevelResult.Won ? 0 : 1;
        }

        if (!DisplayCheck.HasDisplay)
        {
            Console.Error.WriteLine($"korvane: {DisplayCheck.NoDisplayMessage}");
            return 1;
        }

        using var engine = new EngineHost(options.DataDir, persistSettings: false);
        using var window = new DesktopHost(new DesktopOptions { WindowSize = options.WindowSize });
        Input.FeedScreenSize(window.Width, window.Height);
        var catalogue = new Korvane.LevelStorage { Name = "Replay" };
        catalogue.levelAssets.Add(new LevelFileAsset(level));
        engine.LoadScene("Game", () => GameScene.Build(catalogue));
        var game = SceneObject.Find("Game")!.GetComponent<Korvane.StateGameController>()!;
        var player = new Autoplayer { gameController = game, report = Console.WriteLine };
        player.steps.Add(new Autoplayer.Step(0, replay.Aim));
        game.SceneObject.AddComponent(player);
        window.Run(engine, options.Frames, options.ScreenshotPath);
        return 0;
    }
}
