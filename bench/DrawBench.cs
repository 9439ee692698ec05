using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// The desktop backend's cost of drawing a frame, in a real window (run under xvfb-run -a on a machine
/// without a display): median and 99th-percentile frame time over the measured frames, for drawing alone
/// and for a whole frame (engine step plus drawing), and the managed bytes allocated per drawn frame.
/// Options: --frames N (default 600), --size WxH (default 720x1280), --blocks N extra outlined,
/// shadow-casting blocks on top of the placeholder arena (default 40), --level N (the game scene playing
/// catalogue level N instead), --msaa on|off|auto (4× MSAA; auto, the default, follows the renderer as the
/// game does), --outlines one-call|two-calls|alternate (an outlined solid body and its outline in one draw
/// call, the default, or in two; alternate switches every frame and reports each way beside the other),
/// --screenshot PATH (the last frame as a PNG, to compare pictures), --matrix (the same run in fresh processes with Mesa's software renderer limited to 4 threads
/// and with all threads, each with MSAA on, off and at the renderer's default).
/// </summary>
public static class DrawBench
{
    public static int Run(string[] args)
    {
        int frames = 600, blocks = 40, width = 720, height = 1280, level = 0;
        bool? antialias = null;
        string? screenshot = null;
        string outlines = "one-call";
        if (args.Contains("--matrix")) return Matrix(args);
        for (int i = 0; i < args.Length; i++)
        {
            string value = i + 1 < args.Length ? args[i + 1] : "";
            bool ok = args[i] switch
            {
                "--frames" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out frames) && frames > 0,
                "--blocks" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out blocks),
                "--size" => TryParseSize(value, out width, out height),
                "--level" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out level) && level > 0,
                "--msaa" => TryParseMsaa(value, out antialias),
                "--screenshot" => (screenshot = value).Length > 0,
                "--outlines" => (outlines = value) is "one-call" or "two-calls" or "alternate",
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine($"draw: bad option '{args[i]} {value}'; usage: draw [--frames N] [--size WxH] [--blocks N] [--level N] [--msaa on|off|auto] [--screenshot PATH] [--outlines one-call|two-calls|alternate] [--matrix]");
                return 2;
            }
            i++;
        }
        if (!DisplayCheck.HasDisplay)
        {
            Console.Error.WriteLine($"draw: {DisplayCheck.Problem}");
            return 1;
        }

        using var engine = new EngineHost(persistSettings: false);
        Application.VSyncCount = 0;
        Application.TargetFrameRate = -1;
        using var window = new DesktopHost(new DesktopOptions { WindowSize = (width, height), Audio = false, Antialias = antialias });
        Input.FeedScreenSize(window.Width, window.Height);
        string sceneName;
        if (level > 0)
        {
            // The game scene playing a catalogue level, aiming: what a player sees most of the time.
            if (!BuildGameScene(level, out sceneName)) return 1;
        }
        else
        {
            PlaceholderScene.Build();
            AddBlocks(blocks);
            sceneName = $"placeholder arena + {blocks} blocks";
        }

        window.OutlinesWithBody = outlines != "two-calls";
        // Warmed with the same fixed step as the measured frames, so a run's pictures are reproducible.
        for (int i = 0; i < 120; i++)
        {
            if (outlines == "alternate") window.OutlinesWithBody = i % 2 == 0;
            engine.Frame(1f / 60f);
            window.Draw(engine);
        }

        var drawTimes = new List<double>(frames);
        var frameTimes = new List<double>(frames);
        // Alternating, frame by frame: the drawing times and calls of each way, under the same load.
        var byWay = new[] { new List<double>(frames), new List<double>(frames) };
        var callsByWay = new int[2];
        long drawBytes = 0, engineBytes = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            long engineBefore = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            engine.Frame(1f / 60f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            engineBytes += before - engineBefore;
            int way = outlines == "alternate" ? i % 2 : 0;
            if (outlines == "alternate") window.OutlinesWithBody = way == 0;
            long drawStart = sw.ElapsedTicks;
            if (i == frames - 1 && screenshot is not null) window.TakeScreenshot(screenshot);
            window.Draw(engine);
            long drawEnd = sw.ElapsedTicks;
            byWay[way].Add((drawEnd - drawStart) * 1000.0 / Stopwatch.Frequency);
            callsByWay[way] = window.LastMeshDrawCalls;
            drawBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            drawTimes.Add((drawEnd - drawStart) * 1000.0 / Stopwatch.Frequency);
            frameTimes.Add(drawEnd * 1000.0 / Stopwatch.Frequency);
        }

        string threads = Environment.GetEnvironmentVariable("LP_NUM_THREADS") is { Length: > 0 } n ? n : "all";
        Console.WriteLine($"draw: renderer {window.RendererName ?? "unknown"}, LP_NUM_THREADS {threads}, MSAA {(window.Antialiased ? "4x" : "off")}{(antialias is null ? " (renderer's default)" : "")}");
        Console.WriteLine($"draw: {window.Width}x{window.Height}, {sceneName}, {window.LastMeshDrawCalls} mesh draw calls, {window.LastUiCommands} UI elements, {frames} frames");
        Console.WriteLine($"draw: drawing only   median {BenchClock.Median(drawTimes):F2} ms, p99 {BenchClock.Percentile(drawTimes, 0.99):F2} ms");
        Console.WriteLine($"draw: engine + draw  median {BenchClock.Median(frameTimes):F2} ms, p99 {BenchClock.Percentile(frameTimes, 0.99):F2} ms");
        if (outlines == "alternate")
        {
            double one = BenchClock.Median(byWay[0]), two = BenchClock.Median(byWay[1]);
            Console.WriteLine($"draw: outlines in one call  ({callsByWay[0]} mesh draw calls) drawing median {one:F2} ms, p99 {BenchClock.Percentile(byWay[0], 0.99):F2} ms");
            Console.WriteLine($"draw: outlines in two calls ({callsByWay[1]} mesh draw calls) drawing median {two:F2} ms, p99 {BenchClock.Percentile(byWay[1], 0.99):F2} ms");
            Console.WriteLine($"draw: one call / two calls  median {one / two:F3}x");
        }
        Console.WriteLine($"draw: {drawBytes / (double)frames:F1} managed bytes allocated per drawn frame ({engineBytes / (double)frames:F1} by the engine's frame of this scene)");
        return 0;
    }

    internal static bool BuildGameScene(int number, out string name)
    {
        var errors = new List<string>();
        List<string?> slots = LevelCatalogue.ListSlots(LevelCatalogue.DefaultFolder, errors);
        LevelFile? file = number <= slots.Count && slots[number - 1] is { } path ? LevelFileReader.ReadFile(path, out _) : null;
        if (file is null)
        {
            Console.Error.WriteLine($"draw: level {number} cannot be loaded");
            name = "";
            return false;
        }
        var catalogue = new Korvane.LevelStorage { Name = "Levels" };
        catalogue.levelAssets.Add(new LevelFileAsset(file, number));
        GameScene.Build(catalogue);
        name = $"game scene, level {number} \"{file.Name}\" while aiming";
        return true;
    }

    /// <summary>A grid of small outlined blocks over the arena floor, half of them turning.</summary>
    internal static void AddBlocks(int count)
    {
        var mesh = Primitives.Cube();
        var material = new Material("bench block", new Color(0.55f, 0.4f, 0.95f));
        material.SetFloat(Material.OutlineSizeName, 0.03f);
        for (int i = 0; i < count; i++)
        {
            var obj = new SceneObject("block " + i);
            obj.Transform.Position = new Vector3(-4f + i % 8 * 1.15f, 0.25f + i / 8 % 3 * 0.6f, -5f + i / 24 * 1.2f);
            obj.Transform.LocalScale = new Vector3(0.5f);
            obj.AddComponent<MeshFilter>().Mesh = mesh;
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = material;
            renderer.CastsShadow = true;
            if (i % 2 == 0) obj.AddComponent<Spinner>();
        }
    }

    private static bool TryParseMsaa(string text, out bool? antialias)
    {
        antialias = text == "on" ? true : text == "off" ? false : null;
        return text is "on" or "off" or "auto";
    }

    /// <summary>The run again in fresh processes, each with its own thread count and MSAA choice.</summary>
    private static int Matrix(string[] args)
    {
        var passOn = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--matrix") continue;
            if (args[i] == "--msaa")
            {
                i++;
                continue;
            }
            passOn.Add(args[i]);
        }

        foreach (string? threads in new[] { "4", null })
        {
            foreach (string msaa in new[] { "auto", "on", "off" })
            {
                var env = new Dictionary<string, string?> { ["LP_NUM_THREADS"] = threads };
                (int exit, string output) = BenchProcess.Run(["draw", .. passOn, "--msaa", msaa], env);
                Console.Write(output);
                if (exit != 0) return exit;
            }
        }

        return 0;
    }

    private static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], out width) && int.TryParse(parts[1], out height) && width > 0 && height > 0;
    }

    private sealed class Spinner : Component
    {
        protected override void OnFrame() =>
            Transform.Rotation = Rotations.Compose(Rotations.AngleAxis(90f * Time.Delta, Vector3.UnitY), Transform.Rotation);
    }
}
