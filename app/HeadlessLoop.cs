using Engine;

namespace App;

/// <summary>The game without a window: the same frames, driven by a fixed 1/60 s clock.</summary>
internal static class HeadlessLoop
{
    public const float FrameDelta = 1f / 60f;

    public static int Run(EngineHost engine, long frames)
    {
        Input.FeedScreenSize(1080, 1920);
        if (frames <= 0)
        {
            // Without a window nobody aims, so a level never ends by itself: say how to see the game play.
            Console.WriteLine("korvane: running headless until stopped (Ctrl+C); --frames N stops after N frames, --autoplay --headless plays every level with its stored aim");
        }
        GameEntry.BuildScene();
        StateReport? report = null;
        if (SceneObject.Find("Game")?.GetComponent<Korvane.StateGameController>() is { } game)
        {
            report = (StateReport)game.SceneObject.AddComponent(new StateReport { gameController = game });
        }
        for (long i = 0; frames <= 0 || i < frames; i++)
        {
            if (Application.QuitRequested) break;
            // Without a frame limit, a headless run ends once as many levels have ended as the catalogue holds.
            if (frames <= 0 && report is { PlayedCatalogueOnce: true }) break;
            engine.Frame(FrameDelta);
        }
        Console.WriteLine($"korvane: ran {engine.Scene.Name} headless for {Time.FrameCount} frames");
        return 0;
    }
}
