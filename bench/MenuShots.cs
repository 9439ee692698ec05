/*
 * Drives one engine and one window through the menus in a fixed order and saves a picture at each
 * stop. Run seeds a play history in a temporary folder before the engine opens on it, then builds
 * the scene inside LoadScene. The local Shot function advances that same engine each time, so a
 * picture depends on the steps before it, and CloseAll clears one screen before the next opens.
 */
using Engine;
using Engine.Desktop;
using Korvane;

namespace Bench;

/// <summary>
/// <c>menu-shots [DIR]</c>: pictures of the menus in a real window over the real game scene (title, the
/// level select at rest and mid-snap, each Settings tab, a long play history, the pause card), saved to
/// DIR (default /work/shots/menus). The player's own data folder is not touched.
/// </summary>
public static class MenuShots
{
    public static int Run(string[] args)
    {
        string? outDir = ShotStudio.OutputFolder(args.Length > 0 ? args : ["/work/shots/menus"]);
        if (outDir is null) return 1;
        string data = Path.Combine(Path.GetTempPath(), "korvane-menu-shots-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        SeedHistory(Path.Combine(data, PlayHistory.FileName));
        try
        {
            using var engine = new EngineHost(data, persistSettings: false);
            using DesktopHost window = ShotStudio.OpenWindow(720, 1280);
            Application.MarkWindowed();
            StoredSettings.SetInt(StateGameController.AchievedLevelKey, 5);
            LevelStorage catalogue = GameEntry.Catalogue();
            GameSceneObjects? scene = null;
            engine.LoadScene("Game", () => scene = GameScene.Build(catalogue, openTitle: true));
            void Shot(string name, int frames) => window.Run(engine, frames, Path.Combine(outDir, name + ".png"));

            Shot("title", 60);
            scene!.Menus.Open(scene.LevelSelect.SceneObject);
            Shot("levels", 30);
            scene.LevelSelect.Step(1);
            // Five frames after the step, against thirty for the picture at rest, catch the cards
            // still moving.
            Shot("levels-mid-snap", 5);
            scene.Menus.CloseAll();
            scene.Menus.Open(scene.SettingsScreen.Screen.SceneObject);
            for (int tab = 0; tab < SettingsScreen.TabNames.Length; tab++)
            {
                scene.SettingsScreen.Bar.tabButtons[tab].btn!.Click();
                Shot("settings-" + SettingsScreen.TabNames[tab].ToLowerInvariant(), 40);
            }
            scene.Menus.CloseAll();
            scene.Menus.Open(scene.History.SceneObject);
            Shot("history", 20);
            scene.Menus.CloseAll();
            scene.GameController.Pause();
            Shot("pause-card", 20);
            Console.WriteLine($"menu pictures in {outDir}");
            return 0;
        }
        finally
        {
            // The window and then the engine are disposed as the try block ends, so the folder
            // goes only after both have finished with it.
            Directory.Delete(data, true);
        }
    }

    private static void SeedHistory(string path)
    {
        var start = DateTimeOffset.Now.AddDays(-20);
        for (int i = 0; i < 3000; i++)
        {
            // The operators run left to right: i = 5 gives 35 % 12 = 11, so level 12. As 7 and 12
            // share no factor, all twelve levels turn up. At nine minutes apart the last attempt
            // falls about 18.7 days after the start, still in the past.
            int level = 1 + i * 7 % 12;
            PlayHistory.Append(path, new PlayAttempt(level, "Level " + level, i % 3 != 0, 3f + i % 17 * 0.7f, start.AddMinutes(i * 9)));
        }
    }
}
