using System.Numerics;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// Everything one frame draws, resolved by the engine from the scene, so a backend only draws it, in this
/// order: clear to <see cref="ClearColor"/>; <see cref="Meshes"/> in their order (solid surfaces, outlines,
/// the sky, see-through surfaces farthest first); the blob <see cref="Shadows"/>; the <see cref="Ribbons"/>
/// (lines and trails by sorting order); the <see cref="Particles"/> batches not after the grade; the
/// <see cref="Grade"/>'s tint over the whole frame; the particle batches after it; the <see cref="UI"/> on top.
/// Without a camera (<see cref="HasCamera"/> false) only the clear and the UI remain. <see cref="Build"/>
/// refills every part; the spans stay valid until the next build. A steady frame allocates nothing.
/// </summary>
public sealed partial class DrawList
{
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));
    private static readonly Vector3 DefaultLightColor = new(0.95f, 0.92f, 0.86f);
    private static readonly Vector3 DefaultAmbient = new(0.55f, 0.6f, 0.7f);
    private static readonly Color NoCameraColor = new(40f / 255f, 44f / 255f, 60f / 255f);

    private readonly DrawBuffer<MeshDraw> meshes = new();
    private readonly DrawBuffer<SpotDraw> shadows = new();
    private readonly DrawBuffer<Vector3> ribbonPoints = new();
    private readonly DrawBuffer<RibbonDraw> ribbons = new();
    private readonly DrawBuffer<SpotDraw> particleSpots = new();
    private readonly DrawBuffer<ParticleBatch> particles = new();
    private readonly DrawBuffer<UIDraw> ui = new();
    private readonly Material skyMaterial = new("sky", Color.White, ShaderKind.Unlit);
    private FrameSetup setup;

    /// <summary>True when a camera sees the scene this frame; false leaves only the clear and the UI.</summary>
    public bool HasCamera { get; private set; }

    /// <summary>The colour the frame is cleared to: the camera's sky colour, or a dark grey without a camera.</summary>
    public Color ClearColor { get; private set; } = NoCameraColor;

    /// <summary>The sky gradient's colour at the bottom of the screen (the camera's clear colour).</summary>
    public Color SkyBottom { get; private set; }

    /// <summary>The sky gradient's colour at the top of the screen: the clear colour turned towards a deeper blue.</summary>
    public Color SkyTop { get; private set; }

    /// <summary>The camera and light of the frame (meaningful while <see cref="HasCamera"/>).</summary>
    public ref readonly FrameSetup Setup => ref setup;

    /// <summary>
    /// The colour of every <see cref="DrawPass.Outline"/> draw: a hot yellow, since the outline marks what
    /// the current aim would cut and must stand out from every character and floor colour, in normal light
    /// and under the slow-motion grade.
    /// </summary>
    public Color OutlineColor { get; } = new(1f, 0.86f, 0.18f);

    /// <summary>The frame's colour grade for the time scale it was built at.</summary>
    public ColorGrade Grade { get; private set; } = ColorGrade.At(1f);

    /// <summary>
    /// Clip-space corners just in front of the far plane (depth 0.9999), v = 0 at the bottom and 1 at the
    /// top: the mesh of the <see cref="DrawPass.Sky"/> draw, drawn with an identity view and projection.
    /// </summary>
    public Mesh SkyQuad { get; } = BuildSkyQuad();

    public ReadOnlySpan<MeshDraw> Meshes => meshes.Items;

    /// <summary>Blob shadows, flat on the ground under each shadow caster.</summary>
    public ReadOnlySpan<SpotDraw> Shadows => shadows.Items;

    /// <summary>The world points the ribbons run through.</summary>
    public ReadOnlySpan<Vector3> RibbonPoints => ribbonPoints.Items;

    /// <summary>Lines and trails, ascending by sorting order (lines before trails, then registration order, at equal orders).</summary>
    public ReadOnlySpan<RibbonDraw> Ribbons => ribbons.Items;

    /// <summary>The camera-facing spots of every particle, in the batches' runs.</summary>
    public ReadOnlySpan<SpotDraw> ParticleSpots => particleSpots.Items;

    /// <summary>At most two batches: the covering particles, then the glowing ones.</summary>
    public ReadOnlySpan<ParticleBatch> Particles => particles.Items;

    /// <summary>The UI elements that show, back to front.</summary>
    public ReadOnlySpan<UIDraw> UI => ui.Items;

    /// <summary>
    /// Refills the list from what <paramref name="registry"/> holds, seen by its main camera over a screen of
    /// <paramref name="width"/> × <paramref name="height"/> pixels, with the grade of
    /// <paramref name="timeScale"/> and the UI's draw list (none when <paramref name="uiSystem"/> is null).
    /// </summary>
    public void Build(RenderRegistry registry, UISystem? uiSystem, int width, int height, float timeScale)
    {
        ArgumentNullException.ThrowIfNull(registry);
        Clear();
        Grade = ColorGrade.At(timeScale);
        AddUI(uiSystem);
        var camera = width > 0 && height > 0 ? Camera.MainIn(registry) : null;
        HasCamera = camera is not null;
        if (camera is null)
        {
            ClearColor = NoCameraColor;
            return;
        }
        ClearColor = camera.ClearColor;
        SkyBottom = camera.ClearColor;
        SkyTop = Color.Lerp(camera.ClearColor, new Color(0.25f, 0.45f, 0.85f), 0.45f);
        setup = Resolve(camera, Light.MainIn(registry), width / (float)height);
        var renderers = registry.Renderers.Items;
        CollectBounds(renderers);
        AddMeshes(renderers);
        AddShadows(renderers);
        AddRibbons(registry);
        AddParticles(registry);
    }

    private void Clear()
    {
        meshes.Clear();
        shadows.Clear();
        ribbonPoints.Clear();
        ribbons.Clear();
        particleSpots.Clear();
        particles.Clear();
        ui.Clear();
    }

    private static FrameSetup Resolve(Camera camera, Light? light, float aspect)
    {
        var t = camera.Transform;
        var view = camera.ViewMatrix;
        var projection = camera.ProjectionMatrix(aspect);
        var ambient = light is null ? DefaultAmbient : ToVector3(light.AmbientColor);
        var sky = ToVector3(camera.ClearColor);
        return new FrameSetup
        {
            View = view,
            Projection = projection,
            ViewProjection = view * projection,
            CameraPosition = t.Position,
            CameraRight = t.Right,
            CameraUp = t.Up,
            CameraForward = t.Forward,
            LightDirection = light is null ? DefaultLightDirection : light.Direction,
            LightColor = light is null ? DefaultLightColor : ToVector3(light.Color) * light.Intensity,
            // Sky-facing surfaces pick up the sky's tint, ground-facing ones a warmer, darker bounce.
            SkyAmbient = ambient * 0.75f + sky * 0.25f,
            GroundAmbient = ambient * new Vector3(0.62f, 0.56f, 0.52f),
            FogColor = sky,
            FogRange = new Vector2(camera.FarClip * 0.04f + 20f, camera.FarClip * 0.1f + 60f),
        };
    }

    private static Mesh BuildSkyQuad()
    {
        const float z = 0.9999f;
        var mesh = new Mesh
        {
            Name = "sky",
            Vertices = [new(-1f, -1f, z), new(1f, -1f, z), new(1f, 1f, z), new(-1f, 1f, z)],
            Uvs = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)],
        };
        mesh.SetTriangles(0, [0, 1, 2, 0, 2, 3]);
        return mesh;
    }

    private static Vector3 ToVector3(Color c) => new(c.R, c.G, c.B);
}
