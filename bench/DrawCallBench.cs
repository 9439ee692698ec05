using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Desktop.Rendering;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// The CPU cost of one mesh draw call in a real window (run under xvfb-run -a without a display): the same
/// small cubes through our mesh pass, through raylib's DrawMesh with the same shader, and through bare rlgl
/// calls, interleaved frame by frame; then the same cubes as scene objects drawn by the scene renderer,
/// beside frames without them; and the cost of sending a posed mesh's new pose to the GPU. Options: --cubes N (default 1000), --frames N per way (default 300),
/// --msaa on|off (default off). Mesa's software renderer takes LP_NUM_THREADS from the environment.
/// </summary>
public static class DrawCallBench
{
    public static int Run(string[] args)
    {
        int cubes = 1000, frames = 300;
        bool antialias = false;
        for (int i = 0; i < args.Length; i++)
        {
            string value = i + 1 < args.Length ? args[i + 1] : "";
            bool ok = args[i] switch
            {
                "--cubes" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out cubes) && cubes > 0,
                "--frames" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out frames) && frames > 0,
                "--msaa" => value is "on" or "off",
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine($"drawcalls: bad option '{args[i]} {value}'; usage: drawcalls [--cubes N] [--frames N] [--msaa on|off]");
                return 2;
            }
            if (args[i] == "--msaa") antialias = value == "on";
            i++;
        }
        if (!DisplayCheck.HasDisplay)
        {
            Console.Error.WriteLine($"drawcalls: {DisplayCheck.Problem}");
            return 1;
        }

        Application.VSyncCount = 0;
        using var window = new DesktopHost(new DesktopOptions { WindowSize = (720, 1280), Audio = false, Antialias = antialias });
        var figures = DrawCallProbe.Measure(cubes, frames);
        var poses = DrawCallProbe.MeasurePoseUploads(200, 1500, frames);
        using var engine = new EngineHost(persistSettings: false);
        Application.TargetFrameRate = -1;
        var (sceneMs, emptyMs, sceneCalls) = Scene(engine, window, cubes, frames);
        string threads = Environment.GetEnvironmentVariable("LP_NUM_THREADS") is { Length: > 0 } n ? n : "all";
        Console.WriteLine($"drawcalls: renderer {window.RendererName ?? "unknown"}, LP_NUM_THREADS {threads}, MSAA {(window.Antialiased ? "4x" : "off")}, {cubes} cubes, {frames} frames each way");
        double floor = figures[2].MedianMicrosPerCall;
        foreach (var f in figures)
        {
            if (f.Way == "no cubes")
            {
                Console.WriteLine($"drawcalls: {f.Way,-16} frame median {f.MedianFrameMs:F2} ms");
                continue;
            }
            Console.WriteLine($"drawcalls: {f.Way,-16} median {f.MedianMicrosPerCall:F2} µs per call (p99 {f.P99MicrosPerCall:F2}), " +
                $"{f.MedianMicrosPerCall / floor:F2}x bare rlgl; frame median {f.MedianFrameMs:F2} ms, {f.FrameMicrosPerCall:F2} µs per cube");
        }
        Console.WriteLine($"drawcalls: scene renderer   drawing median {sceneMs:F2} ms with the cubes ({sceneCalls} mesh draw calls), {emptyMs:F2} ms without: " +
            $"{(sceneMs - emptyMs) * 1e3 / cubes:F2} µs per cube");
        Console.WriteLine($"drawcalls: new pose of a {poses.Vertices}-vertex mesh to the GPU (200 a frame) median {poses.Median:F2} µs, p99 {poses.P99:F2} µs");
        return 0;
    }

    /// <summary>
    /// The same cubes as scene objects drawn by the window's scene renderer, frames with them shown and hidden
    /// in turn: the median drawing time of each and the draw calls with them.
    /// </summary>
    private static (double Shown, double Hidden, int Calls) Scene(EngineHost engine, DesktopHost window, int cubes, int frames)
    {
        var camera = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, 2f, -6f);
        camera.AddComponent<Camera>();
        var mesh = Primitives.Cube();
        var material = new Material("cube", new Color(0.55f, 0.4f, 0.95f));
        var group = new SceneObject("cubes");
        int columns = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(cubes)));
        for (int i = 0; i < cubes; i++)
        {
            var obj = new SceneObject("cube " + i);
            obj.Transform.SetParent(group.Transform, keepWorldPose: false);
            obj.Transform.Position = new Vector3((i % columns / (float)columns - 0.5f) * 4f, (i / columns / (float)columns - 0.5f) * 6f + 2f, 2f);
            obj.Transform.Rotation = Rotations.AngleAxis(i * 21f, Vector3.UnitY);
            obj.Transform.LocalScale = new Vector3(0.08f);
            obj.AddComponent<MeshFilter>().Mesh = mesh;
            obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
        var shown = new List<double>(frames);
        var hidden = new List<double>(frames);
        int calls = 0;
        for (int f = 0; f < 60 + frames * 2; f++)
        {
            bool show = f % 2 == 0;
            group.SetActive(show);
            engine.Frame(1f / 60f);
            long start = Stopwatch.GetTimestamp();
            window.Draw(engine);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (show) calls = window.LastMeshDrawCalls;
            if (f < 60) continue;
            (show ? shown : hidden).Add(ms);
        }
        return (BenchClock.Median(shown), BenchClock.Median(hidden), calls);
    }
}
