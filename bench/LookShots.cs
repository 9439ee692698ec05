using System.Numerics;
using Engine;
using Engine.Desktop;

namespace Bench;

/// <summary>
/// <c>look-shots [DIR]</c>: pictures of what the renderer draws, on a fixed clock so two builds take the same
/// pictures and can be compared pixel for pixel: the placeholder arena with outlined, shadow-casting blocks,
/// the title over the game scene, and catalogue levels at rest, while aiming, in the slow-motion flight and
/// after it (grade, vignette, trails, blasts). Saved to DIR (default /work/shots/look).
/// </summary>
public static class LookShots
{
    private const float Frame = 1f / 60f;
    private static readonly int[] Levels = [1, 3, 11, 30];

    public static int Run(string[] args)
    {
        if (ShotStudio.OutputFolder(args.Length > 0 ? args : ["/work/shots/look"]) is not { } outDir) return 1;
        Arena(outDir);
        Title(outDir);
        foreach (int level in Levels)
        {
            if (!Level(level, outDir)) return 1;
        }
        return 0;
    }

    private static void Arena(string outDir)
    {
        using var host = new EngineHost(persistSettings: false);
        using var window = ShotStudio.OpenWindow(720, 1280);
        PlaceholderScene.Build();
        DrawBench.AddBlocks(40);
        Step(host, window, 45);
        ShotStudio.Save(host, window, Path.Combine(outDir, "arena.png"));
    }

    private static void Title(string outDir)
    {
        using var host = new EngineHost(persistSettings: false);
        using var window = ShotStudio.OpenWindow(720, 1280);
        GameScene.Build(GameEntry.Catalogue(), openTitle: true);
        Step(host, window, 60);
        ShotStudio.Save(host, window, Path.Combine(outDir, "title.png"));
    }

    private static bool Level(int number, string outDir)
    {
        using var host = new EngineHost(persistSettings: false);
        using var window = ShotStudio.OpenWindow(720, 1280);
        if (!DrawBench.BuildGameScene(number, out _)) return false;
        string name = $"level{number:00}";
        Step(host, window, 40);
        ShotStudio.Save(host, window, Path.Combine(outDir, name + "-rest.png"));

        var centre = new Vector2(window.Width * 0.5f, window.Height * 0.5f);
        Input.FeedPointer(centre, true);
        for (int i = 0; i < 30; i++)
        {
            Input.FeedPointer(centre + new Vector2(MathF.Sin(i * 0.1f) * 60f, -4f * i), true);
            Step(host, window, 1);
        }
        ShotStudio.Save(host, window, Path.Combine(outDir, name + "-aiming.png"));
        Input.FeedPointer(centre + new Vector2(MathF.Sin(3f) * 60f, -120f), false);
        int[] stops = [8, 30, 60, 120, 240];
        int run = 0;
        foreach (int stop in stops)
        {
            Step(host, window, stop - run);
            run = stop;
            ShotStudio.Save(host, window, Path.Combine(outDir, $"{name}-after{stop:000}.png"));
        }
        return true;
    }

    private static void Step(EngineHost host, DesktopHost window, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            host.Frame(Frame);
            window.Draw(host);
        }
    }
}
