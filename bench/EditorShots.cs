using Engine;
using Engine.Desktop;
using Korvane;

namespace Bench;

/// <summary>
/// <c>editor-shots [DIR]</c>: pictures of the Editor in a real window (default /work/shots/editor): the
/// palette with a selected enemy's fields, a proof search mid-way with its progress bar, the ghost path of
/// the proof it found, and the level saved under "My levels" in the level select. The search runs in a
/// child process of the built game (app/bin/*/net10.0[/linux-x64]/App.dll, built beforehand), as in the game.
/// </summary>
public static class EditorShots
{
    public static int Run(string[] args)
    {
        string? outDir = ShotStudio.OutputFolder(args.Length > 0 ? args : ["/work/shots/editor"]);
        if (outDir is null) return 1;
        string? app = BuiltGame();
        if (app is null)
        {
            Console.Error.WriteLine("editor-shots: build the game first (dotnet build app): no app/bin/*/net10.0/App.dll");
            return 1;
        }

        string data = Path.Combine(Path.GetTempPath(), "korvane-editor-shots-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        try
        {
            using var engine = new EngineHost(data, persistSettings: false);
            using DesktopHost window = ShotStudio.OpenWindow(720, 1280);
            Application.MarkWindowed();
            EditorProof.Start = path => ChildProcessProof.Start(path, "dotnet", [app]);
            void Shot(string name, int frames) => window.Run(engine, frames, Path.Combine(outDir, name + ".png"));

            EditorScene.Parts? parts = null;
            var document = EditorDocument.Open(Path.Combine(LevelCatalogue.DefaultFolder, "05-powder-keg.json"));
            document.Edit.SetSolution(null);
            engine.LoadScene(EditorScene.SceneName, () => parts = EditorScene.Build(document));
            window.Run(engine, 2);
            LevelEdit edit = parts!.Editor.Edit;
            for (int i = 0; i < edit.Objects.Count; i++)
            {
                // The enemy on the right: the panel moves to the left of it.
                if (edit.Objects[i].Template == EnemyTemplate.TemplateName && edit.Objects[i].Position.X > 3f)
                {
                    parts.Editor.Select(i);
                    break;
                }
            }

            Shot("editor-enemy-selected", 30);
            parts.Editor.Select(-1);
            parts.Prove.Click();
            ProofRun proof = parts.Session.Proof!;
            while ((float.IsNaN(proof.BestYaw) || proof.Tried < 100) && !proof.Done) window.Run(engine, 1);
            Shot("prove-midway", 2);
            while (parts.Session.Proof != null) window.Run(engine, 1);
            Shot("proof-ghost", 10);

            parts.Save.Click();
            Console.WriteLine(parts.Session.StatusText);
            parts.Back.Click();
            window.Run(engine, 3);
            var menus = SceneObject.Find("Menus")!.GetComponent<MenuNavigator>()!;
            LevelSelect select = SceneObject.Find("UI Canvas")!.GetComponentsInChildren<LevelSelect>(true)[0];
            menus.CloseAll();
            menus.Open(select.SceneObject);
            window.Run(engine, 5);
            select.Step(-1);
            Shot("my-levels", 60);
            Console.WriteLine($"editor pictures in {outDir}");
            return 0;
        }
        finally
        {
            EditorProof.Start = null;
            Directory.Delete(data, true);
        }
    }

    // The newest built game next to this checkout's solution.
    private static string? BuiltGame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Korvane.slnx"))) continue;
            string? newest = null;
            foreach (string config in new[] { "Release", "Debug" })
            {
                foreach (string candidate in new[] { Path.Combine(dir.FullName, "app", "bin", config, "net10.0", "App.dll"), Path.Combine(dir.FullName, "app", "bin", config, "net10.0", "linux-x64", "App.dll") })
                {
                    if (File.Exists(candidate) && (newest == null || File.GetLastWriteTimeUtc(candidate) > File.GetLastWriteTimeUtc(newest))) newest = candidate;
                }
            }

            return newest;
        }

        return null;
    }
}
