using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// <c>playground-shots [out-dir]</c>: opens a window (run under xvfb-run without a display) and photographs
/// the Playground: the guards walking their drawn routes, a guard chasing the hero, and the navigation
/// mesh overlay with the escort's partial path to the island flag; the hero steered by the joystick, the
/// lantern on its drawn Bezier loop and the crate walls close up.
/// </summary>
public static class PlaygroundShots
{
    private const float Frame = 1f / 60f;

    public static int Run(string[] args)
    {
        if (ShotStudio.OutputFolder(args) is not { } outDir) return 1;
        PlaygroundFile file = PlaygroundFileReader.ReadFile(PlaygroundFileReader.DefaultPath, out string? error)
            ?? throw new InvalidOperationException(error);
        PatrolAndChase(file, outDir);
        PartialPath(file, outDir);
        Steered(file, outDir);
        LanternAndCrates(file, outDir);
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

    private static void Steered(PlaygroundFile file, string outDir)
    {
        using var host = new EngineHost(persistSettings: false);
        using var window = ShotStudio.OpenWindow(720, 1280);
        PlaygroundScene.Build(file);
        Step(host, window, 30);
        // Pressed low on the screen and dragged left: the hero runs left at two thirds of its speed.
        var press = new Vector2(430f, 330f);
        Input.FeedPointer(press, true);
        Step(host, window, 1);
        Input.FeedPointer(press + new Vector2(-100f, 0f), true);
        Step(host, window, 40);
        ShotStudio.Save(host, window, Path.Combine(outDir, "playground-joystick.png"));
        Input.FeedPointer(press + new Vector2(-100f, 0f), false);
        Step(host, window, 1);
    }

    private static void LanternAndCrates(PlaygroundFile file, string outDir)
    {
        using var host = new EngineHost(persistSettings: false);
        using var window = ShotStudio.OpenWindow(720, 1280);
        PlaygroundScene.Build(file);
        Step(host, window, 150);
        ShotStudio.Save(host, window, Path.Combine(outDir, "playground-lantern.png"));

        // Lower and nearer, over the two crate walls: the shell wall left, the filled stack right.
        Transform camera = Camera.Main!.Transform;
        camera.Position = new Vector3(0f, 15f, -21f);
        camera.Rotation = Rotations.LookRotation(new Vector3(0f, 0f, -5.8f) - camera.Position, Vector3.UnitY);
        Step(host, window, 2);
        ShotStudio.Save(host, window, Path.Combine(outDir, "playground-crates.png"));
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
