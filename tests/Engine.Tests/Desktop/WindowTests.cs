/*
 * Opens real windows, draws small scenes and checks the screenshots, together with the window's
 * frame and draw call counts. The tests share BuildScene, and some add to it with BuildPanel,
 * BuildLineAndParticles or BuildTexturedCube. A build has to come after the runner and window are
 * made and before Run, whose screenshot shows its last frame. The pictures are RGBA bytes, top row
 * first, and objects are recognised by colour, so the colours in the builders and the limits in
 * the checks must be changed together.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Desktop;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Desktop;

/// <summary>Opens the real window under the real backend and checks what reaches the screen.</summary>
[Collection(Korvane.TestSupport.SerialCollection.Name)]
public sealed class WindowTests
{
    /// <summary>
    /// Comes to about 242, 26, 26 in bytes. The checks accept red above 200 with green and blue
    /// below 60.
    /// </summary>
    private static readonly Color Red = new(0.95f, 0.1f, 0.1f);

    /// <summary>
    /// A camera behind the origin looking along +z, a grey floor, and one red cube at x = +2: in the
    /// left-handed world the cube must appear on the right half of the picture.
    /// </summary>
    private static void BuildScene()
    {
        var camera = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0, 3, -8);
        // The direction is the camera's position negated, so the view is centred on the origin and
        // the sign of x decides the half of the picture.
        camera.Transform.Rotation = Rotations.LookRotation(new Vector3(0, -3, 8));
        camera.AddComponent<Camera>().ClearColor = new Color(0.5f, 0.7f, 0.95f);

        new SceneObject("sun").AddComponent<Light>().Transform.Rotation = Rotations.Euler(50, 20, 0);

        var floor = new SceneObject("floor");
        floor.Transform.LocalScale = new Vector3(8, 0.2f, 8);
        // For a cube of side 1, the scaled floor is 0.2 high, so a centre at −0.1 puts its top at
        // y = 0, and the red cube centred at 0.5 stands on it.
        floor.Transform.Position = new Vector3(0, -0.1f, 0);
        floor.AddComponent<MeshFilter>().Mesh = Primitives.Cube();
        floor.AddComponent<MeshRenderer>().SharedMaterial = new Material("floor", new Color(0.6f, 0.6f, 0.6f));

        var cube = new SceneObject("cube");
        cube.Transform.Position = new Vector3(2, 0.5f, 0);
        cube.AddComponent<MeshFilter>().Mesh = Primitives.Cube();
        var renderer = cube.AddComponent<MeshRenderer>();
        // Unlit keeps the cube's colour free of the sun's angle and shadows, so the red limits
        // hold on all its faces.
        renderer.SharedMaterial = new Material("red", Red, ShaderKind.Unlit);
        renderer.CastsShadow = true;

        // A looping tone: with no sound device (as on CI) the backend must stay silent, not fail.
        var samples = new float[4410];
        // 4410 samples at 44100 a second last 0.1 s, which is exactly 44 cycles of 440 Hz, so the
        // loop joins without a jump.
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.2f * MathF.Sin(i * 2f * MathF.PI * 440f / 44100f);
        var tone = cube.AddComponent<AudioSource>();
        tone.Clip = new AudioClip("tone", samples, 44100, 1);
        tone.Loop = true;
        tone.Play();
    }

    /// <summary>
    /// One long run covers meshes, line, particles, texture and UI, each in a colour of its own so
    /// that a missing one can be named.
    /// </summary>
    [DisplayFact]
    public void Window_DrawsTheScene_WithPlusXOnTheRight()
    {
        string path = Path.Combine(Path.GetTempPath(), $"korvane-window-{Environment.ProcessId}.png");
        using (var run = new HeadlessRunner())
        using (var window = new DesktopHost(new DesktopOptions { WindowSize = (360, 640) }))
        {
            BuildScene();
            BuildPanel();
            BuildLineAndParticles();
            BuildTexturedCube();
            window.Run(run.Host, maxFrames: 60, screenshotPath: path);
            Assert.Equal(60, window.FramesDrawn);
            // The floor and the two cubes make three. The limit is a minimum, so the test does not
            // depend on how the line and particles are counted.
            Assert.True(window.LastMeshDrawCalls >= 3, $"{window.LastMeshDrawCalls} mesh draw calls");
        }

        var (width, height, pixels) = LoadPixels(path);
        File.Delete(path);
        Assert.True(Count(pixels, (r, g, b) => r > 200 && g < 80 && b > 200) > 100, "the magenta line ribbon is missing");
        Assert.True(Count(pixels, (r, g, b) => r < 80 && g > 200 && b > 200) > 100, "the cyan particles are missing");
        // The material is white, so a cube drawn without its texture would have high blue and not
        // be counted.
        Assert.True(Count(pixels, (r, g, b) => r > 200 && g > 200 && b < 60) > 200, "the textured cube is missing");

        var distinct = new HashSet<int>();
        long redCount = 0, redXSum = 0;
        for (int i = 0; i < pixels.Length / 4; i++)
        {
            byte r = pixels[i * 4], g = pixels[i * 4 + 1], b = pixels[i * 4 + 2];
            // Packs the three channels into one number, so that equal colours fall together: 1, 2,
            // 3 becomes 65536 + 512 + 3 = 66051.
            distinct.Add(r << 16 | g << 8 | b);
            if (r > 200 && g < 60 && b < 60)
            {
                redCount++;
                redXSum += i % width;
            }
        }
        Assert.True(distinct.Count > 20, $"the picture looks blank ({distinct.Count} colours)");
        Assert.True(redCount > 200, $"the red cube is missing ({redCount} red pixels)");
        // The check above has already failed the test at 200 red pixels or fewer, so redCount
        // cannot be zero in this division.
        Assert.True(redXSum / redCount > width / 2, $"the cube at +x was drawn left of centre (mean x {redXSum / redCount} of {width})");

        // The UI measures from the bottom-left: the panel placed there must show at the bottom of the picture.
        int panel = ((height - 60) * width + 60) * 4;
        Assert.True(pixels[panel + 1] > 200 && pixels[panel] < 60 && pixels[panel + 2] < 60,
            $"no green UI panel at the bottom-left (rgb {pixels[panel]}, {pixels[panel + 1]}, {pixels[panel + 2]})");
        // The image spans x = 260 to 340, 20 in from the right edge, so its centre is at 360 − 60
        // = 300.
        int sprite = ((height - 60) * width + width - 60) * 4;
        Assert.True(pixels[sprite + 2] > 200 && pixels[sprite] < 60 && pixels[sprite + 1] < 60,
            $"no blue textured image at the bottom-right (rgb {pixels[sprite]}, {pixels[sprite + 1]}, {pixels[sprite + 2]})");
    }

    /// <summary>The third frame also warms the textured surfaces' drawing code behind it: none of that may show.</summary>
    [DisplayFact]
    public void FrameThatWarmsTheTexturedSurfaces_LooksLikeTheFrameAfterIt()
    {
        string warming = Path.Combine(Path.GetTempPath(), $"korvane-warming-{Environment.ProcessId}.png");
        string after = Path.Combine(Path.GetTempPath(), $"korvane-after-{Environment.ProcessId}.png");
        using (var run = new HeadlessRunner())
        using (var window = new DesktopHost(new DesktopOptions { WindowSize = (360, 640) }))
        {
            BuildScene();
            BuildTexturedCube();
            window.Run(run.Host, maxFrames: 3, screenshotPath: warming);
            // The same window goes on, so this single frame is the fourth. Nothing in the scene
            // moves between the two pictures.
            window.Run(run.Host, maxFrames: 1, screenshotPath: after);
        }

        var (_, _, warmingPixels) = LoadPixels(warming);
        var (_, _, afterPixels) = LoadPixels(after);
        File.Delete(warming);
        File.Delete(after);
        // Compares lengths and bytes exactly: one channel of one pixel off by one is enough to
        // fail.
        Assert.True(warmingPixels.AsSpan().SequenceEqual(afterPixels), "the third frame differs from the fourth");
    }

    /// <summary>
    /// Only one frame is run, because a second could hide a wrong size in the first.
    /// </summary>
    [DisplayFact]
    public void WindowFittedToTheMonitor_DrawsItsFirstFrameAtItsFullSize()
    {
        string path = Path.Combine(Path.GetTempPath(), $"korvane-first-frame-{Environment.ProcessId}.png");
        int windowWidth, windowHeight;
        using (var run = new HeadlessRunner())
        using (var window = new DesktopHost(new DesktopOptions { Audio = false }))
        {
            BuildScene();
            // No WindowSize is given, so the host picks the size. It is read while the window is
            // open and compared with the picture's size later.
            windowWidth = window.Width;
            windowHeight = window.Height;
            window.Run(run.Host, maxFrames: 1, screenshotPath: path);
        }

        var (width, height, pixels) = LoadPixels(path);
        File.Delete(path);
        Assert.Equal((windowWidth, windowHeight), (width, height));

        // The sky fills the top of the picture from corner to corner: a frame drawn at a smaller size leaves
        // the top and the right of the framebuffer undrawn.
        foreach (int x in new[] { 4, width / 2, width - 5 })
        {
            // Row 4 from the top, four bytes a pixel: at width 360 the columns are 4, 180 and 355,
            // and the middle one starts at byte (4 × 360 + 180) × 4 = 6480.
            int i = (4 * width + x) * 4;
            // The sky of 0.5, 0.7, 0.95 is about 128, 179, 242, so blue leads red by some 114
            // where 40 is asked. A black, undrawn pixel fails both conditions.
            Assert.True(pixels[i + 2] > 120 && pixels[i + 2] > pixels[i] + 40, $"no sky at ({x}, 4) of {width}×{height}: rgb {pixels[i]}, {pixels[i + 1]}, {pixels[i + 2]}");
        }
    }

    /// <summary>
    /// The sphere's transform stays at x = −2 while its vertices move by +4, so it appears at +2
    /// only if the new vertices are drawn.
    /// </summary>
    [DisplayFact]
    public void MeshEditedInPlace_IsRedrawnFromItsNewVertices_AndLeavesOtherMeshesAlone()
    {
        string before = Path.Combine(Path.GetTempPath(), $"korvane-edit-before-{Environment.ProcessId}.png");
        string after = Path.Combine(Path.GetTempPath(), $"korvane-edit-after-{Environment.ProcessId}.png");
        try
        {
            using (var run = new HeadlessRunner())
            using (var window = new DesktopHost(new DesktopOptions { WindowSize = (360, 640), Audio = false }))
            {
                BuildScene();
                var cube = SceneObject.Find("cube")!;
                cube.Transform.Position = new Vector3(-2, 0.5f, 0);
                // A sphere: its index buffer differs from the floor's cube, so a mix-up between the two shows.
                var mesh = Primitives.Sphere(0.6f);
                // The object keeps its unlit red material and only its shape changes, so the red
                // count still finds it.
                cube.GetComponent<MeshFilter>()!.Mesh = mesh;
                window.Run(run.Host, maxFrames: 3, screenshotPath: before);

                // The same mesh, same vertex count: the backend updates its buffers rather than re-uploading.
                var vertices = mesh.Vertices;
                for (int i = 0; i < vertices.Length; i++) vertices[i] += new Vector3(4, 0, 0);
                // The vertices were written in place, with no assignment to the mesh, so this call
                // is what announces the edit.
                mesh.MarkChanged();
                window.Run(run.Host, maxFrames: 3, screenshotPath: after);
            }
            // Both pictures come from the same window, so one width serves for both.
            var (width, _, _) = LoadPixels(after);
            var (redBefore, _, greyBefore) = Census(before, width);
            var (red, redMeanX, grey) = Census(after, width);
            Assert.True(red > 200 && redBefore > 200, $"the edited sphere is missing ({redBefore} then {red} red pixels)");
            Assert.True(redMeanX > width / 2, $"the sphere still shows its old vertices (mean x {redMeanX} of {width})");
            // Updating one mesh's buffers must not disturb the mesh drawn just before it (the floor).
            Assert.True(grey > greyBefore * 0.9, $"the floor lost pixels after the edit ({greyBefore} then {grey} grey pixels)");
        }
        finally
        {
            File.Delete(before);
            File.Delete(after);
        }
    }

    /// <summary>
    /// The broken mesh stays in the scene for all five frames, so the test also shows that its
    /// error is logged once and not once a frame.
    /// </summary>
    [DisplayFact]
    public void BrokenMesh_IsSkippedWithOneError_AndTheRestIsDrawn()
    {
        var log = new MemoryLogSink();
        // The sink is added before the window opens and removed in the finally block, so it does
        // not go on collecting from later tests.
        Log.AddSink(log);
        try
        {
            using var run = new HeadlessRunner();
            using var window = new DesktopHost(new DesktopOptions { WindowSize = (360, 640), Audio = false });
            BuildScene();
            var broken = new Mesh { Name = "broken", Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
            // With three vertices the valid indices are 0 to 2, so 7 points past the end.
            broken.SetTriangles(0, [0, 1, 7]);
            var obj = new SceneObject("broken");
            obj.AddComponent<MeshFilter>().Mesh = broken;
            obj.AddComponent<MeshRenderer>().SharedMaterial = new Material();

            window.Run(run.Host, maxFrames: 5);

            Assert.Equal(5, window.FramesDrawn);
            // The two calls are the floor and the red cube; the broken mesh adds none.
            Assert.Equal(2, window.LastMeshDrawCalls);
            // Passes only if exactly one entry matches. Errors that do not name this mesh are not
            // counted here.
            Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("'broken'"));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    /// <summary>Red pixels, their mean x, and floor-grey pixels of a screenshot.</summary>
    private static (long Red, long RedMeanX, long Grey) Census(string path, int width)
    {
        var (_, _, pixels) = LoadPixels(path);
        long red = 0, redXSum = 0, grey = 0;
        for (int i = 0; i < pixels.Length / 4; i++)
        {
            byte r = pixels[i * 4], g = pixels[i * 4 + 1], b = pixels[i * 4 + 2];
            if (r > 200 && g < 60 && b < 60)
            {
                red++;
                redXSum += i % width;
            }
            // Grey means that the channels are close together. The sky fails, as its red and green
            // differ by about 51, and so does the red cube. Bytes are widened to int before
            // subtracting, so a negative difference is handled by Abs.
            if (Math.Abs(r - g) < 12 && Math.Abs(g - b) < 16 && r is > 60 and < 220) grey++;
        }
        // Without red pixels the mean is reported as 0 instead of dividing by zero, so callers
        // need to check the count too.
        return (red, red > 0 ? redXSum / red : 0, grey);
    }

    /// <summary>A white unlit cube on the left whose yellow comes only from its texture.</summary>
    private static void BuildTexturedCube()
    {
        var picture = new Texture(4, 4);
        // All 16 texels get the same colour, so the check does not depend on which way up the
        // texture lies or how it is filtered.
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++) picture.SetPixel(x, y, new Color(1f, 0.95f, 0.05f));
        var obj = new SceneObject("textured");
        // Placed opposite the red cube, at x = −2, so that neither hides the other.
        obj.Transform.Position = new Vector3(-2, 0.5f, 0);
        obj.AddComponent<MeshFilter>().Mesh = Primitives.Cube();
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material("textured", Color.White, ShaderKind.Unlit) { Texture = picture };
    }

    /// <summary>A magenta line across the view and a burst of big cyan particles that hang in the air.</summary>
    private static void BuildLineAndParticles()
    {
        var line = new SceneObject("line").AddComponent<LineDrawer>();
        line.SetPositions([new Vector3(-1.5f, 2.2f, 1f), new Vector3(0f, 2.6f, 1f), new Vector3(1.5f, 2.2f, 1f)]);
        line.Width = 0.15f;
        line.StartColor = line.EndColor = new Color(1f, 0.1f, 1f);

        var template = SceneObject.CreateTemplate("burst");
        template.Transform.Position = new Vector3(-1.5f, 1f, 0f);
        var emitter = template.AddComponent<ParticleEmitter>();
        // With no speed or gravity, a lifetime far longer than the 60 frames, and equal start and
        // end sizes and colours, the particles look the same whichever frame is captured.
        emitter.StartSpeed = 0f;
        emitter.Gravity = Vector3.Zero;
        emitter.Lifetime = 100f;
        emitter.StartSize = emitter.EndSize = 0.6f;
        emitter.StartColor = emitter.EndColor = new Color(0.1f, 1f, 1f);
        emitter.Bursts.Add(new ParticleBurst(0f, 3));
        // Comes last, after the emitter is set up and its burst of 3 at time 0 is added, so that
        // the instance starts with these values.
        SceneObject.Instantiate(template);
    }

    private static long Count(byte[] pixels, Func<byte, byte, byte, bool> match)
    {
        long n = 0;
        // Steps one RGBA pixel at a time and leaves alpha out of the match.
        for (int i = 0; i < pixels.Length; i += 4)
            if (match(pixels[i], pixels[i + 1], pixels[i + 2])) n++;
        return n;
    }

    /// <summary>A canvas whose reference resolution matches the window (scale 1) with one green panel near the bottom-left corner.</summary>
    private static void BuildPanel()
    {
        var canvasObject = new SceneObject("canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>().ReferenceResolution = new Vector2(360, 640);
        var panelObject = new SceneObject("panel", canvasObject.Transform);
        panelObject.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(20, 20), new Vector2(80, 80));
        var image = panelObject.AddComponent<Image>();
        image.Color = new Color(0.1f, 0.9f, 0.1f);
        // Rounding takes away only the corners, so the pixel sampled at the panel's centre stays
        // green.
        image.CornerRadius = 12f;

        // A textured image at the bottom-right: white tint over a blue picture.
        var picture = new Texture(2, 2);
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 2; x++) picture.SetPixel(x, y, new Color(0.05f, 0.1f, 0.95f));
        var spriteObject = new SceneObject("sprite", canvasObject.Transform);
        // UnitX in the first three vectors measures from the parent's bottom-right corner, so x =
        // −20 leaves a 20-unit gap to the right edge.
        spriteObject.AddComponent<RectTransform>().Place(Vector2.UnitX, Vector2.UnitX, Vector2.UnitX, new Vector2(-20, 20), new Vector2(80, 80));
        spriteObject.AddComponent<Image>().Texture = picture;
    }

    /// <summary>
    /// Compares whole pictures by their balance of blue to red, because a tint touches the full
    /// frame and not one object.
    /// </summary>
    [DisplayFact]
    public void SlowMotion_TintsTheFrameCool_AndNormalSpeedDoesNot()
    {
        string normalPath = Path.Combine(Path.GetTempPath(), $"korvane-normal-{Environment.ProcessId}.png");
        string slowPath = Path.Combine(Path.GetTempPath(), $"korvane-slow-{Environment.ProcessId}.png");
        try
        {
            using (var run = new HeadlessRunner())
            using (var window = new DesktopHost(new DesktopOptions { WindowSize = (360, 640), Audio = false }))
            {
                BuildScene();
                window.Run(run.Host, maxFrames: 5, screenshotPath: normalPath);
                // Only the time scale changes between the two runs. The scene and window are the
                // same, so a shift in colour comes from the slow motion.
                Time.Scale = 0.1f;
                window.Run(run.Host, maxFrames: 5, screenshotPath: slowPath);
            }
            double normal = BlueOverRed(normalPath), slow = BlueOverRed(slowPath);
            // The margin is absolute: a balance of 1.30 at normal speed needs more than 1.45 in
            // slow motion.
            Assert.True(slow > normal + 0.15, $"blue/red balance {normal:F2} at normal speed, {slow:F2} in slow motion");
        }
        finally
        {
            File.Delete(normalPath);
            File.Delete(slowPath);
        }
    }

    private static double BlueOverRed(string path)
    {
        var (_, _, pixels) = LoadPixels(path);
        double red = 0, blue = 0;
        for (int i = 0; i < pixels.Length; i += 4)
        {
            red += pixels[i];
            blue += pixels[i + 2];
        }
        // The lower limit of 1 keeps a picture without any red from dividing by zero.
        return blue / Math.Max(1.0, red);
    }

    private static (int Width, int Height, byte[] Pixels) LoadPixels(string path)
    {
        // Fails with the expected path when no screenshot was written, which says more than an
        // error from the image loader.
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        return ImageFile.LoadRgba(path);
    }
}
