using Engine;
using Engine.Desktop;

namespace App;

/// <summary>
/// "--autoplay": plays every catalogue level once with its stored aim and prints one line per level;
/// exits with 1 if a level file failed to load, 0 otherwise. With "--headless" each level is played in a
/// fresh headless engine; otherwise in the window, through the game scene. "--shots DIR" (window only)
/// plays one level twice instead (the third, or the one "--level N" names), winning and losing, and saves
/// screenshots of the telling moments. "--level N" plays only level N.
/// </summary>
internal static class AutoplayCommand
{
    public static int Run(string[] args)
    {
        if (!TakeOwnFlags(ref args, out string? shots, out int only)) return 2;
        var options = CommandLine.Parse(args, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine($"korvane: {error}");
            return 2;
        }

        // Every catalogue slot keeps its number; a level that could not be read is reported and not played.
        Korvane.LevelStorage catalogue = LevelCatalogue.Load(LevelCatalogue.DefaultFolder, out List<string> errors);
        foreach (string problem in errors)
        {
            Console.Error.WriteLine(problem);
        }

        List<int> playable = LevelCatalogue.PlayableSlots(catalogue, only);
        if (playable.Count == 0)
        {
            Console.Error.WriteLine(only > 0 ? $"korvane: level {only} is not a playable level of the catalogue" : "korvane: the catalogue holds no playable level");
            return 1;
        }

        if (!options.Headless && !DisplayCheck.HasDisplay)
        {
            Console.Error.WriteLine($"korvane: {DisplayCheck.NoDisplayMessage}");
            return 1;
        }

        // The whole game runs, analytics included; the player's stored progress is left as it was.
        using var engine = new EngineHost(options.DataDir, persistSettings: false);
        using var services = new OutsideServicesHost(options.CollectorAddress, options.RemoteSettingsSource);
        using DesktopHost? window = options.Headless ? null : new DesktopHost(new DesktopOptions { WindowSize = options.WindowSize });
        Input.FeedScreenSize(window?.Width ?? 1080, window?.Height ?? 1920);

        // The game opens on the level after the stored progress: make that the first level played.
        int first = shots != null && only == 0 ? playable[Math.Min(2, playable.Count - 1)] : playable[0];
        StoredSettings.SetInt(Korvane.StateGameController.AchievedLevelKey, first - 1);
        engine.LoadScene("Game", () => GameScene.Build(catalogue));
        var game = SceneObject.Find("Game")!.GetComponent<Korvane.StateGameController>()!;
        var player = new Autoplayer { gameController = game, report = Console.WriteLine };
        if (shots != null) PlanShots(player, catalogue, first, shots, window);
        else PlanEveryLevel(player, playable);
        game.SceneObject.AddComponent(player);
        RunFrames(engine, window, options);
        return errors.Count > 0 ? 1 : 0;
    }

    // Takes "--shots DIR" and "--level N" out of the arguments (the rest are the game's own flags).
    private static bool TakeOwnFlags(ref string[] args, out string? shots, out int only)
    {
        shots = null;
        only = 0;
        int shotsAt = Array.IndexOf(args, "--shots");
        if (shotsAt >= 0)
        {
            if (shotsAt + 1 >= args.Length)
            {
                Console.Error.WriteLine("korvane: --shots needs a folder");
                return false;
            }

            shots = args[shotsAt + 1];
            args = [.. args[..shotsAt], .. args[(shotsAt + 2)..]];
        }

        int levelAt = Array.IndexOf(args, "--level");
        if (levelAt >= 0)
        {
            if (levelAt + 1 >= args.Length || !int.TryParse(args[levelAt + 1], out only) || only < 1)
            {
                Console.Error.WriteLine("korvane: --level needs a level number from 1");
                return false;
            }

            args = [.. args[..levelAt], .. args[(levelAt + 2)..]];
        }

        return true;
    }

    // One level played twice, winning and losing, photographed at the telling moments.
    private static void PlanShots(Autoplayer player, Korvane.LevelStorage catalogue, int first, string shots, DesktopHost? window)
    {
        Directory.CreateDirectory(shots);
        // The catalogue's last level goes on to Next, to photograph the card that says every level is cleared.
        bool last = first == catalogue.levelAssets.Count - 1;
        player.steps.Add(new Autoplayer.Step(first, null, Autoplayer.Shots.All, PressNext: last));
        player.gameOverUI = SceneObject.Find("Game Over Panel")?.GetComponent<Korvane.Template.GameOverUI>();
        player.steps.Add(new Autoplayer.Step(first, new AimTurn(0f, -80f), Autoplayer.Shots.Result));
        player.screenshot = name => window?.TakeScreenshot(Path.Combine(shots, $"game-{name}.png"));
    }

    private static void PlanEveryLevel(Autoplayer player, List<int> playable)
    {
        foreach (int i in playable)
        {
            player.steps.Add(new Autoplayer.Step(i, null));
        }
    }

    private static void RunFrames(EngineHost engine, DesktopHost? window, AppOptions options)
    {
        if (window is not null)
        {
            window.Run(engine, options.Frames, options.ScreenshotPath);
            return;
        }

        for (long i = 0; !Application.QuitRequested && (options.Frames <= 0 || i < options.Frames); i++)
        {
            engine.Frame(HeadlessLoop.FrameDelta);
        }
    }
}
