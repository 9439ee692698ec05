using System.Diagnostics;
using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using Material = Engine.Rendering.Material;
using Mesh = Engine.Rendering.Mesh;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Times mesh draw calls in the open window: the same small cubes drawn, frame by frame in turn, through
/// the mesh pass, through raylib's own <c>DrawMesh</c> with the same shader (what a bare raylib program
/// does), and through the fewest rlgl calls that can draw them (a model matrix and a draw per cube, the
/// floor for any renderer on this backend), and frames without the cubes. Each frame's cubes are timed from
/// a finished pipeline to a finished pipeline (a driver may hand draws to a thread of its own and carry
/// them out later), less the same span of a frame without cubes, and divided by the cubes; the frames are
/// interleaved so a busy machine slows every way alike. For benchmarks.
/// </summary>
public static unsafe class DrawCallProbe
{
    /// <summary>The ways of drawing that are timed, in the order their figures are reported.</summary>
    public static readonly string[] Ways = ["mesh pass", "raylib DrawMesh", "bare rlgl", "no cubes"];

    /// <summary>
    /// Draws <paramref name="cubes"/> cubes for <paramref name="frames"/> frames each way (after a warm-up)
    /// and returns, per way in <see cref="Ways"/> order, the median and 99th percentile of the microseconds
    /// per draw call, the median frame in milliseconds and what each cube adds to it. Needs an open window.
    /// </summary>
    public static DrawCallFigures[] Measure(int cubes, int frames)
    {
        using var programs = new LitPrograms();
        var shader = programs.Surface;
        using var textures = new TextureCache();
        using var meshes = new GpuMeshCache();
        var pass = new MeshPass(programs, textures);
        var cube = Primitives.Cube();
        var material = new Material("probe", new Engine.Color(0.55f, 0.4f, 0.95f));
        var peerMaterial = Raylib.LoadMaterialDefault();
        peerMaterial.Shader = shader.Shader;
        var models = Grid(cubes);
        // The frame a renderer warms up with: a camera at (0, 3, −8) looking at the origin.
        var sample = new DrawList();
        sample.BuildSample(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), new Engine.Color(0.2f, 0.2f, 0.25f));
        var frame = sample.Setup;
        var framebuffer = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

        int ways = Ways.Length, warm = 30 * ways;
        var perCall = new List<double>[ways];
        var frameMs = new List<double>[ways];
        for (int w = 0; w < ways; w++)
        {
            perCall[w] = new List<double>(frames);
            frameMs[w] = new List<double>(frames);
        }
        for (int f = 0; f < warm + frames * ways; f++)
        {
            int way = f % ways;
            // Asked for every frame, as the renderer does: a mesh the cache has not seen for a while is released.
            var gpu = meshes.Get(cube) ?? throw new InvalidOperationException("draw-call probe: the cube could not be uploaded");
            long start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(40, 44, 60, 255));
            WorldSpace.Begin(frame);
            pass.Begin(frame, 0f, framebuffer);
            // Every way starts from the state a pass leaves after drawing one plain lit surface.
            pass.Draw(gpu, 0, material, Matrix4x4.Identity, outline: false, CullFace.Back);
            GlRenderer.Finish();
            long submit = Stopwatch.GetTimestamp();
            switch (way)
            {
                case 0:
                    for (int i = 0; i < models.Length; i++) pass.Draw(gpu, 0, material, models[i], outline: false, CullFace.Back);
                    break;
                case 1:
                    for (int i = 0; i < models.Length; i++) Raylib.DrawMesh(gpu.Native, peerMaterial, Matrix4x4.Transpose(models[i]));
                    break;
                case 2:
                    Rlgl.EnableVertexArray(gpu.VaoId);
                    int count = gpu.SubMeshIndexCount(0);
                    for (int i = 0; i < models.Length; i++)
                    {
                        Rlgl.SetUniformMatrix(shader.ModelLocation, Matrix4x4.Transpose(models[i]));
                        Rlgl.DrawVertexArrayElements(0, count, null);
                    }
                    break;
                default:
                    break;
            }
            GlRenderer.Finish();
            long submitted = Stopwatch.GetTimestamp();
            pass.End();
            WorldSpace.End();
            Raylib.EndDrawing();
            long end = Stopwatch.GetTimestamp();
            meshes.EndFrame();
            if (f < warm) continue;
            perCall[way].Add((submitted - submit) * 1e6 / Stopwatch.Frequency);
            frameMs[way].Add((end - start) * 1e3 / Stopwatch.Frequency);
        }

        var figures = new DrawCallFigures[ways];
        double empty = Percentile(frameMs[ways - 1], 0.5), emptySpan = Percentile(perCall[ways - 1], 0.5);
        double perCube = 1.0 / Math.Max(1, models.Length);
        for (int w = 0; w < ways; w++)
        {
            double frameMedian = Percentile(frameMs[w], 0.5);
            figures[w] = new DrawCallFigures(Ways[w], (Percentile(perCall[w], 0.5) - emptySpan) * perCube,
                (Percentile(perCall[w], 0.99) - emptySpan) * perCube, frameMedian, (frameMedian - empty) * 1e3 * perCube);
        }
        return figures;
    }

    /// <summary>
    /// Times bringing posed meshes to the GPU, as a crowd of animated characters does every frame:
    /// <paramref name="count"/> faceted spheres of <paramref name="vertexCount"/>-odd vertices take a new
    /// pose (positions and normals, the layout kept) each frame, and their GPU copies are synced and the
    /// pipeline finished. Returns the median and 99th percentile of the microseconds per mesh and the
    /// vertices per mesh. Needs an open window.
    /// </summary>
    public static (double Median, double P99, int Vertices) MeasurePoseUploads(int count, int vertexCount, int frames)
    {
        using var meshes = new GpuMeshCache();
        int bands = Math.Max(2, (int)MathF.Sqrt(vertexCount / 6f));
        var posed = new Mesh[count];
        for (int i = 0; i < count; i++) posed[i] = Primitives.Sphere(0.5f, bands, bands * 3 / 2);
        var times = new List<double>(frames);
        for (int f = 0; f < 30 + frames; f++)
        {
            float offset = (f % 2 == 0 ? 1f : -1f) * 0.001f;
            foreach (var mesh in posed)
            {
                var vertices = mesh.Vertices;
                for (int v = 0; v < vertices.Length; v++) vertices[v].Y += offset;
                mesh.MarkPoseChanged();
            }
            GlRenderer.Finish();
            long start = Stopwatch.GetTimestamp();
            foreach (var mesh in posed) meshes.Get(mesh);
            GlRenderer.Finish();
            long end = Stopwatch.GetTimestamp();
            meshes.EndFrame();
            if (f >= 30) times.Add((end - start) * 1e6 / Stopwatch.Frequency / count);
        }
        return (Percentile(times, 0.5), Percentile(times, 0.99), posed[0].VertexCount);
    }

    /// <summary>Small turned cubes in rows across the view, each with a matrix of its own.</summary>
    private static Matrix4x4[] Grid(int count)
    {
        var models = new Matrix4x4[Math.Max(0, count)];
        int columns = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(count)));
        for (int i = 0; i < models.Length; i++)
        {
            float x = (i % columns / (float)columns - 0.5f) * 4f;
            float y = (i / columns / (float)columns - 0.5f) * 6f;
            models[i] = Matrix4x4.CreateScale(0.08f) * Matrix4x4.CreateRotationY(i * 0.37f) * Matrix4x4.CreateTranslation(x, y, 0f);
        }
        return models;
    }

    private static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return 0;
        values.Sort();
        return values[(int)Math.Clamp(Math.Ceiling(p * values.Count) - 1, 0, values.Count - 1)];
    }
}
