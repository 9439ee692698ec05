using System.Numerics;
using Engine;
using Engine.Desktop;

namespace Bench;

/// <summary>
/// <c>playground-shots [out-dir]</c>: opens a window (run under xvfb-run without a display) and photographs
/// the Playground: the guards walking their drawn routes, a guard chasing the hero, and the navigation
/// mesh overlay with the escort's partial path to the island flag.
/// </summary>
public static class PlaygroundShots
{
    private const float Frame = 1f / 60f;

    public static int Run(string[] args)
    {
        string outDir = args.Length > 0 ? args[0] : "/work/shots";
        if (!DisplayCheck.HasDisplay)
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 1;
        }

        Directory.CreateDirectory(outDir);
        PlaygroundFile file = PlaygroundFileReader.ReadFile(PlaygroundFileReader.DefaultPath, out string? error)
            ?? throw new InvalidOperationException(error);
        PatrolAndChase(file, outDir);
        PartialPath(file, outDir);
        return 0;
    }

    private static void PatrolAndChase(PlaygroundFile file, string outDir)
    {
        using var host = new EngineHost(persistSettings: false);
        using var window = ShotStudio.OpenWindow(720, 1280);
        PlaygroundController playground = PlaygroundScene.Build(file);
        Step(host, window, 240);
        ShotStudio.Save(host, window, Path.Combine(outDir, "playground-patrol.png"));

        // The hero stepped into Guard A's sight: the guard turns to chase.
        Transform guard = playground.guards[0].Transform;
        Vector3 ahead = guard.Position + guard.Forward * 3.2f;
        playground.hero!.characterController!.rb!.Position = new Vector3(ahead.X, 0.05f, ahead.Z);
        Step(host, window, 20);
        ShotStudio.Save(host, window, Path.Combine(outDir, "playground-chase.png"));
    }

    private static void PartialPath(PlaygroundFile file, string outDir)
    {
        using var host = new EngineHost(persistSettings: false);
        using var window = ShotStudio.OpenWindow(720, 1280);
        PlaygroundController playground = PlaygroundScene.Build(file);
        PlaygroundEscort escort = playground.escort!;
        int frames = 0;
        while (frames++ < 60 * 60 && !(escort.FlagWalks.Count > 1 && escort.FlagWalks[^1].Enabled))
        {
            host.Frame(Frame);
        }

        playground.navigationOverlay!.SetActive(true);
        Step(host, window, 60);
        ShotStudio.Save(host, window, Path.Combine(outDir, "playground-navmesh-partial.png"));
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
