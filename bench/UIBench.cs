/*
 * Measures per-frame time and allocated bytes by building a scene under a headless runner, letting
 * it settle, then handing the runner's frame method to BenchClock. Run takes the cases in turn:
 * menus of three sizes, looping audio sources, sound synthesis without a runner, and the game
 * scene, before handing over to MenuWidgetsBench. Each runner is created before its scene objects
 * and disposed before the next case starts. Time and bytes come from separate passes over the same
 * live scene, so the second continues from the state the first left.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.UI;

namespace Bench;

/// <summary>
/// The UI and audio models' per-frame cost: hit-testing, button looks, layouts and the draw list for
/// menus of growing size, with the pointer idle and while a held pointer moves; playback of many
/// sources; and a whole frame of the game scene.
/// </summary>
public static class UIBench
{
    private sealed class DragSink : Component, IDragHandler
    {
        public float travelled;

        public void OnDrag(PointerEvent e) => travelled += e.Delta.Length();
    }

    /// <summary>
    /// Reads nothing from args and returns 0 whatever the figures are; results go only to the
    /// console.
    /// </summary>
    public static int Run(string[] args)
    {
        foreach (int buttons in new[] { 20, 200, 2_000 })
        {
            using var run = new HeadlessRunner();
            BuildMenu(buttons);
            // These frames run outside the clock, so the cost of first building the menu stays out
            // of the idle figures.
            run.RunFrames(2_000);
            double idle = BenchClock.NanosecondsPer(5_000, run.Frame);
            double idleBytes = BenchClock.BytesPer(5_000, run.Frame);

            var start = new Vector2(540f, 960f);
            // The press gets a frame of its own before timing and is not released, so the pointer
            // stays held through both drag passes.
            run.PointerPress(start);
            run.Frame();
            int step = 0;
            void Drag()
            {
                step++;
                // The offset cycles through 0 to 199: step 199 puts y at 1159, step 200 jumps back
                // to 960. The pointer therefore moves on every call.
                run.PointerMove(start + new Vector2(0f, step % 200));
                run.Frame();
            }
            double drag = BenchClock.NanosecondsPer(5_000, Drag);
            double dragBytes = BenchClock.BytesPer(5_000, Drag);
            int commands = UISystem.Current.DrawCommands.Count;
            Console.WriteLine($"ui: {buttons,5} buttons ({commands} draw commands): idle {idle / 1000.0:F1} us/frame ({idleBytes:F1} B), dragging {drag / 1000.0:F1} us/frame ({dragBytes:F1} B)");
        }

        using (var run = new HeadlessRunner())
        {
            var clip = SoundSynth.Explosion();
            var mixer = AudioMixer.CreateGameMixer();
            for (int i = 0; i < 64; i++)
            {
                var source = new SceneObject("s" + i).AddComponent<AudioSource>();
                source.Clip = clip;
                // Looping keeps all 64 sources playing however many frames are measured.
                source.Loop = true;
                source.MixerGroup = mixer.FindGroup("FX");
                source.Play();
            }
            run.RunFrames(100);
            double ns = BenchClock.NanosecondsPer(10_000, run.Frame);
            double bytes = BenchClock.BytesPer(10_000, run.Frame);
            Console.WriteLine($"audio: 64 looping sources: {ns / 1000.0:F1} us/frame ({bytes:F1} B)");
        }

        double synth = BenchClock.NanosecondsPer(5, () =>
        {
            SoundSynth.CutSwoosh();
            SoundSynth.Shot();
            SoundSynth.Explosion();
            SoundSynth.WinJingle();
            SoundSynth.LoseSting();
            SoundSynth.MusicLoop();
        });
        Console.WriteLine($"audio: synthesizing all six game sounds at start-up: {synth / 1e6:F1} ms");

        using (var run = new HeadlessRunner())
        {
            // The huge level time keeps the level from running out: over the 22,000 frames
            // requested below, each would have to last some 45 seconds.
            GameScene.Build(PlaceholderLevels.CreateCatalogue(secondsPerLevel: 1e6f));
            run.RunFrames(2_000);
            double ns = BenchClock.NanosecondsPer(10_000, run.Frame);
            double bytes = BenchClock.BytesPer(10_000, run.Frame);
            Console.WriteLine($"scene: game scene with a placeholder level, whole frame: {ns / 1000.0:F1} us/frame ({bytes:F1} B)");
        }
        MenuWidgetsBench.Run();
        return 0;
    }

    private static void BuildMenu(int buttons)
    {
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        var list = new SceneObject("List", canvasObject.Transform);
        list.AddComponent<RectTransform>().Stretch();
        list.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.3f);
        list.AddComponent<DragSink>();
        list.AddComponent<CanvasGroup>();
        var layout = list.AddComponent<VerticalLayout>();
        // With rows 40 high, 20 buttons need 20 * 40 + 19 * 4 = 876 units of height.
        layout.Spacing = 4f;
        for (int i = 0; i < buttons; i++)
        {
            var row = new SceneObject("Row" + i, list.Transform);
            row.AddComponent<RectTransform>().SizeDelta = new Vector2(0f, 40f);
            row.AddComponent<Image>().CornerRadius = 12f;
            row.AddComponent<Button>();
            var text = new SceneObject("Text", row.Transform);
            text.AddComponent<RectTransform>().Stretch();
            text.AddComponent<Label>().Text = "Item " + i;
        }
    }
}
