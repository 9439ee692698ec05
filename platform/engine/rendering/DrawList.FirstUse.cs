using System.Numerics;

namespace Engine.Rendering;

public sealed partial class DrawList
{
    private Mesh? sampleCube;
    private Material? sampleLit, sampleUnlit, sampleSeeThrough, sampleTextured;

    /// <summary>
    /// Refills the list with one draw of every kind a frame can hold (a lit floor, an unlit and an outlined
    /// surface, the sky, a see-through surface, a shadow, a soft and a hard ribbon, covering and glowing
    /// particles, the slow-motion tint), without a scene: a software rasteriser compiles its code for each
    /// kind at its first draw, and a backend that draws this list once before the game's first frame keeps
    /// that cost out of it. With <paramref name="textured"/>, the list holds only a textured surface, which
    /// few scenes draw: a backend may warm that later, behind its first frames.
    /// </summary>
    public void BuildSample(int width, int height, Color clear, bool textured = false)
    {
        Clear();
        sampleCube ??= Primitives.Cube();
        sampleLit ??= new Material("sample, lit", Color.White);
        sampleUnlit ??= new Material("sample, unlit", Color.White, ShaderKind.Unlit);
        sampleSeeThrough ??= new Material("sample, see-through", new Color(1f, 1f, 1f, 0.5f));
        if (sampleTextured is null)
        {
            var white = new Texture(1, 1) { Name = "sample, white" };
            white.SetPixel(0, 0, Color.White);
            sampleTextured = new Material("sample, textured", Color.White) { Texture = white };
        }
        var eye = new Vector3(0f, 3f, -8f);
        var view = Matrix4x4.CreateLookAtLeftHanded(eye, Vector3.Zero, Vector3.UnitY);
        var projection = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(1f, width / (float)Math.Max(1, height), 0.3f, 100f);
        setup = new FrameSetup
        {
            View = view,
            Projection = projection,
            ViewProjection = view * projection,
            CameraPosition = eye,
            CameraRight = Vector3.UnitX,
            CameraUp = Vector3.UnitY,
            CameraForward = Vector3.UnitZ,
            LightDirection = DefaultLightDirection,
            LightColor = Vector3.One,
            SkyAmbient = new Vector3(0.6f),
            GroundAmbient = new Vector3(0.4f),
            FogColor = ToVector3(clear),
            FogRange = new Vector2(50f, 100f),
        };
        HasCamera = true;
        ClearColor = SkyBottom = SkyTop = clear;
        Grade = ColorGrade.At(0.05f);
        var identity = Matrix4x4.Identity;
        if (textured)
        {
            meshes.Add(new MeshDraw(sampleCube, 0, sampleTextured, identity, DrawPass.Opaque, CullFace.Back, false));
            return;
        }
        meshes.Add(new MeshDraw(sampleCube, 0, sampleLit, identity, DrawPass.Opaque, CullFace.Back, true));
        meshes.Add(new MeshDraw(sampleCube, 0, sampleUnlit, identity, DrawPass.Opaque, CullFace.Back, false));
        meshes.Add(new MeshDraw(sampleCube, 0, sampleLit, identity, DrawPass.Outline, CullFace.Front, false));
        skyMaterial.Color = clear;
        meshes.Add(new MeshDraw(SkyQuad, 0, skyMaterial, identity, DrawPass.Sky, CullFace.Back, false));
        meshes.Add(new MeshDraw(sampleCube, 0, sampleSeeThrough, identity, DrawPass.SeeThrough, CullFace.Back, false));
        shadows.Add(new SpotDraw(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, new Color(0f, 0f, 0f, 0.5f)));
        ribbonPoints.Add(Vector3.Zero);
        ribbonPoints.Add(Vector3.UnitX);
        ribbonPoints.Add(new Vector3(1f, 0f, 1f));
        ribbons.Add(new RibbonDraw(0, 3, 0.1f, 0.1f, Color.White, Color.White, Soft: true));
        ribbons.Add(new RibbonDraw(0, 3, 0.1f, 0.1f, Color.White, Color.White, Soft: false));
        particleSpots.Add(new SpotDraw(Vector3.Zero, Vector3.UnitX * 0.1f, Vector3.UnitY * 0.1f, Color.White));
        particles.Add(new ParticleBatch(0, 1, Glowing: false, AfterGrade: false));
        particles.Add(new ParticleBatch(0, 1, Glowing: true, AfterGrade: false));
    }
}
