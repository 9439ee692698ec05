/*
 * Runs three separate measurements, each in its own HeadlessRunner. The joystick cost is a
 * difference: DraggedFrame runs the same drag with no joysticks and then with 100, and the gap is
 * shared out among them. Bezier and Placer call their component's rebuild directly, so their times
 * hold no frame. The first two warm up before timing, while the placer reports its first, cold
 * round beside the median.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Korvane;

namespace Bench;

/// <summary>
/// <c>paths</c>: the floating joystick's cost in a frame (a frame with the joystick and its visual
/// dragging, beside the same frame without them, measured in the same run), sampling a 64-point closed
/// Bezier path at 20 samples a segment into its line, and a box placer filling a 20 × 20 × 20 shell.
/// </summary>
public static class PathsBench
{
    public static int Run(string[] args)
    {
        Joystick();
        Bezier();
        Placer();
        return 0;
    }

    /// <summary>
    /// Many joysticks in one frame make the small cost of each stand out from the noise of a whole
    /// frame, which dividing by this count then undoes.
    /// </summary>
    private const int Joysticks = 100;

    private static void Joystick()
    {
        double bare = DraggedFrame(0, out _);
        double with = DraggedFrame(Joysticks, out double bytes);
        Console.WriteLine($"joystick with its visual: {(with - bare) / Joysticks:F0} ns a frame each ({Joysticks} dragged in one frame: "
            + $"{bare / 1000:F1} µs bare → {with / 1000:F1} µs), {bytes:F1} B/frame");
    }

    /// <summary>
    /// Returns the median nanoseconds of a frame with the pointer held and moving. With zero
    /// joysticks the pointer is still pressed and dragged, so pointer handling is in both figures
    /// and cancels out.
    /// </summary>
    private static double DraggedFrame(int joysticks, out double bytes)
    {
        using var run = new HeadlessRunner();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>().Stretch();
        canvas.AddComponent<Canvas>();
        Image Knob(string name)
        {
            var o = new SceneObject(name, canvas.Transform);
            o.AddComponent<RectTransform>().SizeDelta = new Vector2(120f, 120f);
            var image = o.AddComponent<Image>();
            // Keeps the pictures from being targets for the pointer that drags across them.
            image.RaycastTarget = false;
            return image;
        }
        for (int i = 0; i < joysticks; i++)
        {
            // The shared data object is the link between a joystick and its visual; both must be
            // given the same one.
            var data = new VirtualJoyStickSharedData();
            new SceneObject("Joystick").AddComponent(new VirtualJoyStick { data = data });
            canvas.AddComponent(new VirtualJoyStickVisual { data = data, mouseDownImage = Knob("Base"), mouseCurrImage = Knob("Knob") });
        }
        var start = new Vector2(400f, 600f);
        run.PointerPress(start);
        run.Frame();
        int step = 0;
        void Drag()
        {
            step++;
            // Gives the pointer a new place each frame, up to 299 from the start on each axis:
            // step 43 gives (43, 301 % 300 = 1).
            run.PointerMove(start + new Vector2(step % 300, (step * 7) % 300));
            run.Frame();
        }
        for (int i = 0; i < 2_000; i++) Drag();
        var samples = new List<double>();
        for (int round = 0; round < 9; round++) samples.Add(BenchClock.NanosecondsPer(2_000, Drag));
        bytes = BenchClock.BytesPer(2_000, Drag);
        return BenchClock.Median(samples);
    }

    private static void Bezier()
    {
        using var run = new HeadlessRunner();
        var obj = new SceneObject("Path");
        var path = obj.AddComponent<Bezier>();
        obj.AddComponent<LineDrawer>();
        var drawer = obj.AddComponent<BezierLineDrawer>();
        // Drops whatever points the component starts with, so that the path has exactly the 64
        // added below.
        path.controlPoints.Clear();
        for (int i = 0; i < 64; i++)
        {
            // Spaces the points evenly on a circle of radius 10, with tangents turned the opposite
            // way about Y: i = 16 gives 90 degrees, position (0, 0, 10) and a rotation of -90.
            float angle = i * MathF.Tau / 64f;
            path.controlPoints.Add(new Bezier.Point
            {
                position = new Vector3(MathF.Cos(angle) * 10f, 0f, MathF.Sin(angle) * 10f),
                inTangentRotation = new Vector3(0f, -angle * Rotations.RadToDeg, 0f),
                outTangentRotation = new Vector3(0f, -angle * Rotations.RadToDeg, 0f),
            });
        }
        // Joins the last point back to the first, making 64 segments instead of 63. The point
        // count printed below is worked out from literals (64 * 21 = 1,344), so it must be changed
        // along with the loop or segmentCount.
        path.loop = true;
        drawer.segmentCount = 20;
        for (int i = 0; i < 2_000; i++) drawer.Rebuild();
        var samples = new List<double>();
        for (int round = 0; round < 9; round++) samples.Add(BenchClock.NanosecondsPer(2_000, drawer.Rebuild));
        double bytes = BenchClock.BytesPer(2_000, drawer.Rebuild);
        Console.WriteLine($"bezier rebuild, 64-point loop × 20 samples ({64 * 21} line points): {BenchClock.Median(samples) / 1000:F1} µs, {bytes:F1} B/rebuild");
    }

    private static void Placer()
    {
        using var run = new HeadlessRunner();
        var crate = SceneObject.CreateTemplate("Crate");
        crate.AddComponent<MeshRenderer>();
        var placer = new SceneObject("Placer").AddComponent<BoxObjectPlacer>();
        placer.ObjectTemplate = crate;
        placer.size = new Vector3(20f);
        var samples = new List<double>();
        for (int round = 0; round < 7; round++)
        {
            var sw = Stopwatch.StartNew();
            placer.UpdatePlacing();
            sw.Stop();
            samples.Add(sw.Elapsed.TotalMilliseconds);
            // Runs a frame between rounds, after the stopwatch has stopped, so its cost stays out
            // of the samples.
            run.Frame();
        }
        Console.WriteLine($"box placer, 20 × 20 × 20 shell ({placer.GetObjectCount()} crates): {BenchClock.Median(samples):F2} ms median of 7 (first {samples[0]:F2} ms)");
    }
}
