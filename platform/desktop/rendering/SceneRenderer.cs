using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using Material = Engine.Rendering.Material;
using Mesh = Engine.Rendering.Mesh;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Draws one frame of the scene seen by <see cref="Camera.Main"/>: opaque meshes, outlines, the sky behind
/// them, transparent meshes, blob shadows, lines and trails (by sorting order), covering then glowing
/// particles, then the slow-motion tint (in slow motion the glowing particles come after it). The vignette
/// is painted by the mesh shader as it goes. Nothing here allocates per frame once the scene's meshes are uploaded.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));

    private readonly LitShader shader;
    private readonly TextureCache textures = new();
    private readonly GpuMeshCache meshes = new();
    private readonly MeshPass pass;
    private readonly QuadBatch quads;
    private readonly Mesh skyQuad = SkyQuad();
    private Bounds[] boundsScratch = new Bounds[256];
    private Vector3[] ribbonScratch = new Vector3[256];
    private RibbonItem[] ribbonOrder = new RibbonItem[64];
    private DepthItem[] transparentOrder = new DepthItem[64];

    public SceneRenderer()
    {
        shader = new LitShader();
        pass = new MeshPass(shader, textures);
        quads = new QuadBatch();
    }

    /// <summary>Draw calls of the last frame's mesh passes.</summary>
    public int MeshDrawCalls { get; private set; }

    public TextureCache Textures => textures;

    public void Draw(RenderRegistry registry, int width, int height, float timeScale)
    {
        var camera = Camera.Main;
        if (camera is null || width <= 0 || height <= 0)
        {
            Raylib.ClearBackground(new Raylib_cs.Color(40, 44, 60, 255));
            meshes.EndFrame();
            return;
        }
        var frame = Setup(camera, width / (float)height);
        // The sky is painted behind the solid surfaces later; the clear only has to reset the buffers.
        Raylib.ClearBackground(ToRaylib(camera.ClearColor));

        WorldSpace.Begin(frame);
        var renderers = registry.Renderers.Items;
        if (boundsScratch.Length < renderers.Length) boundsScratch = new Bounds[renderers.Length * 2];

        pass.Begin(frame, ColorGrade.Vignette(timeScale), new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
        for (int i = 0; i < renderers.Length; i++)
        {
            var r = renderers[i];
            if (!r.IsVisible) continue;
            DrawRenderer(r, opaque: true);
        }
        for (int i = 0; i < renderers.Length; i++)
        {
            var r = renderers[i];
            if (r.IsVisible) DrawOutlines(r);
        }
        if (meshes.Get(skyQuad) is { } sky) pass.DrawSky(sky, camera.ClearColor, SkyTop(camera.ClearColor));
        DrawTransparent(renderers, frame.CameraPosition);
        MeshDrawCalls = pass.DrawCalls;
        pass.End();

        // In slow motion the glowing particles (fire, flashes, sparks) are drawn after the cool grade, so a
        // blast keeps its own colours and reads as fire against the tinted arena.
        bool glowOverGrade = ColorGrade.Strength(timeScale) > 0.001f;
        quads.Begin(frame);
        DrawShadows(renderers);
        DrawRibbons(registry, frame);
        DrawParticles(registry, frame, additive: false);
        if (!glowOverGrade) DrawParticles(registry, frame, additive: true);
        quads.End();
        WorldSpace.End();

        ColorGrade.ApplyTint(timeScale, width, height);
        if (glowOverGrade && AnyParticles(registry, additive: true))
        {
            WorldSpace.Begin(frame);
            quads.Begin(frame);
            DrawParticles(registry, frame, additive: true);
            quads.End();
            WorldSpace.End();
        }
        meshes.EndFrame();
    }

    private static FrameSetup Setup(Camera camera, float aspect)
    {
        var t = camera.Transform;
        var view = camera.ViewMatrix;
        var projection = camera.ProjectionMatrix(aspect);
        var light = Light.Main;
        var lightDir = light is null ? DefaultLightDirection : light.Direction;
        var lightColor = light is null ? new Vector3(0.95f, 0.92f, 0.86f) : ToVector3(light.Color) * light.Intensity;
        var ambient = light is null ? new Vector3(0.55f, 0.6f, 0.7f) : ToVector3(light.AmbientColor);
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
            LightDirection = lightDir,
            LightColor = lightColor,
            // Sky-facing surfaces pick up the sky's tint, ground-facing ones a warmer, darker bounce.
            SkyAmbient = ambient * 0.75f + sky * 0.25f,
            GroundAmbient = ambient * new Vector3(0.62f, 0.56f, 0.52f),
            FogColor = sky,
            FogRange = new Vector2(camera.FarClip * 0.04f + 20f, camera.FarClip * 0.1f + 60f),
        };
    }

    /// <summary>
    /// Draws every kind of thing a frame holds once (lit, unlit and outlined meshes, the sky, shadow spots,
    /// ribbons, glowing dots, the slow-motion tint) and then clears to the sky alone, without the engine:
    /// a software rasteriser compiles its code for each kind at its first draw, which would otherwise
    /// fall into the game's first frame. Call inside a drawing frame, before the engine's scene exists.
    /// </summary>
    public void DrawFirstUse(int width, int height, Engine.Color clear)
    {
        var eye = new Vector3(0f, 3f, -8f);
        var view = Matrix4x4.CreateLookAtLeftHanded(eye, Vector3.Zero, Vector3.UnitY);
        var projection = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(1f, width / (float)height, 0.3f, 100f);
        var frame = new FrameSetup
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
        Raylib.ClearBackground(ToRaylib(clear));
        WorldSpace.Begin(frame);
        pass.Begin(frame, ColorGrade.Vignette(1f), new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
        if (meshes.Get(firstUseCube) is { } cube)
        {
            pass.Draw(cube, 0, firstUseLit, Matrix4x4.Identity, outline: false, floor: true);
            pass.Draw(cube, 0, firstUseUnlit, Matrix4x4.Identity, outline: false);
            pass.Draw(cube, 0, firstUseLit, Matrix4x4.Identity, outline: true);
            Rlgl.DisableDepthMask();
            pass.Draw(cube, 0, firstUseSeeThrough, Matrix4x4.Identity, outline: false);
            Rlgl.EnableDepthMask();
        }
        if (meshes.Get(skyQuad) is { } sky) pass.DrawSky(sky, clear, SkyTop(clear));
        pass.End();
        quads.Begin(frame);
        quads.BeginSpots();
        quads.Spot(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, new Engine.Color(0f, 0f, 0f, 0.5f));
        quads.EndSpots();
        ReadOnlySpan<Vector3> line = [Vector3.Zero, Vector3.UnitX, new Vector3(1f, 0f, 1f)];
        quads.Ribbon(line, eye, 0.1f, 0.1f, Engine.Color.White, Engine.Color.White, soft: true);
        quads.Ribbon(line, eye, 0.1f, 0.1f, Engine.Color.White, Engine.Color.White);
        foreach (bool additive in new[] { false, true })
        {
            quads.BeginSpots(dots: true, additive);
            quads.Spot(Vector3.Zero, Vector3.UnitX * 0.1f, Vector3.UnitY * 0.1f, Engine.Color.White);
            quads.EndSpots();
        }
        quads.End();
        WorldSpace.End();
        ColorGrade.ApplyTint(0.05f, width, height);
        Rlgl.DrawRenderBatchActive();
        Raylib.ClearBackground(ToRaylib(clear));
    }

    private readonly Mesh firstUseCube = Primitives.Cube();
    private readonly Material firstUseLit = new("first use, lit", Engine.Color.White);
    private readonly Material firstUseUnlit = new("first use, unlit", Engine.Color.White, ShaderKind.Unlit);
    private readonly Material firstUseSeeThrough = new("first use, see-through", new Engine.Color(1f, 1f, 1f, 0.5f));

    private static Engine.Color SkyTop(Engine.Color clear) => Engine.Color.Lerp(clear, new Engine.Color(0.25f, 0.45f, 0.85f), 0.45f);

    /// <summary>Clip-space corners just in front of the far plane (depth 0.9999), v = 0 at the bottom, 1 at the top.</summary>
    private static Mesh SkyQuad()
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

    private void DrawRenderer(Renderer r, bool opaque)
    {
        var mesh = r.DrawMesh;
        if (mesh is null) return;
        var materials = r.SharedMaterials;
        if (materials.Length == 0) return;
        GpuMesh? gpu = null;
        var model = r.Transform.LocalToWorld;
        bool floor = IsFloor(r);
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var material = materials[Math.Min(s, materials.Length - 1)];
            if (material is null || (material.Color.A >= 0.999f) != opaque || material.Color.A <= 0f) continue;
            gpu ??= meshes.Get(mesh);
            if (gpu is null) return;
            pass.Draw(gpu, s, material, model, outline: false, floor);
        }
    }

    /// <summary>Broad and flat, like a floor or a platform, and not a moving character.</summary>
    private static bool IsFloor(Renderer r)
    {
        if (r.CastsShadow) return false;
        var e = r.WorldBounds.Extents;
        return e.X > 1.5f && e.Z > 1.5f && e.Y < 0.25f * MathF.Min(e.X, e.Z);
    }

    /// <summary>
    /// See-through surfaces, farthest first, blended over everything solid; they write no depth, so they
    /// never hide one another.
    /// </summary>
    private void DrawTransparent(ReadOnlySpan<Renderer> renderers, Vector3 cameraPosition)
    {
        if (transparentOrder.Length < renderers.Length) transparentOrder = new DepthItem[renderers.Length * 2];
        int n = 0;
        for (int i = 0; i < renderers.Length; i++)
        {
            var r = renderers[i];
            if (!r.IsVisible || !HasTransparentMaterial(r)) continue;
            transparentOrder[n++] = new DepthItem(Vector3.DistanceSquared(r.Transform.Position, cameraPosition), i);
        }
        if (n == 0) return;
        for (int i = 1; i < n; i++)
        {
            var item = transparentOrder[i];
            int j = i - 1;
            while (j >= 0 && transparentOrder[j].DistanceSquared < item.DistanceSquared)
            {
                transparentOrder[j + 1] = transparentOrder[j];
                j--;
            }
            transparentOrder[j + 1] = item;
        }
        Rlgl.DisableDepthMask();
        for (int k = 0; k < n; k++) DrawRenderer(renderers[transparentOrder[k].Index], opaque: false);
        Rlgl.EnableDepthMask();
    }

    private static bool HasTransparentMaterial(Renderer r)
    {
        foreach (var m in r.SharedMaterials)
            if (m is not null && m.Color.A < 0.999f && m.Color.A > 0f) return true;
        return false;
    }

    private void DrawOutlines(Renderer r)
    {
        var materials = r.SharedMaterials;
        var mesh = r.DrawMesh;
        if (mesh is null) return;
        GpuMesh? gpu = null;
        var model = r.Transform.LocalToWorld;
        for (int s = 0; s < mesh.SubMeshCount && s < materials.Length; s++)
        {
            var material = materials[s];
            if (material is null || material.Shader != ShaderKind.Lit || material.OutlineSize <= 0f) continue;
            gpu ??= meshes.Get(mesh);
            if (gpu is null) return;
            pass.Draw(gpu, s, material, model, outline: true);
        }
    }

    /// <summary>
    /// A soft dark disc under each shadow caster, on the top of the highest renderer below it (or y = 0).
    /// </summary>
    private void DrawShadows(ReadOnlySpan<Renderer> renderers)
    {
        int count = 0;
        bool anyCaster = false;
        for (int i = 0; i < renderers.Length; i++)
        {
            var r = renderers[i];
            boundsScratch[i] = r.IsVisible && r.DrawMesh is not null ? r.WorldBounds : default;
            anyCaster |= r.CastsShadow && r.IsVisible;
            count++;
        }
        if (!anyCaster) return;
        quads.BeginSpots();
        for (int i = 0; i < count; i++)
        {
            var caster = renderers[i];
            if (!caster.CastsShadow || !caster.IsVisible) continue;
            var b = boundsScratch[i];
            var foot = new Vector3(b.Center.X, b.Min.Y, b.Center.Z);
            float ground = float.NegativeInfinity;
            for (int j = 0; j < count; j++)
            {
                if (j == i || renderers[j].CastsShadow) continue;
                var g = boundsScratch[j];
                if (g.Extents == Vector3.Zero) continue;
                if (foot.X < g.Min.X || foot.X > g.Max.X || foot.Z < g.Min.Z || foot.Z > g.Max.Z) continue;
                float top = g.Max.Y;
                if (top <= foot.Y + 0.05f && top > ground) ground = top;
            }
            if (float.IsNegativeInfinity(ground)) ground = 0f;
            float height = MathF.Max(0f, foot.Y - ground);
            float fade = Math.Clamp(1f - height / 4f, 0f, 1f);
            if (fade <= 0f) continue;
            // An ellipse just past the object's footprint, smaller the higher the object is above the ground;
            // broad shadows are lighter so lying debris does not paint the floor black.
            float shrink = Math.Clamp(1f - height * 0.12f, 0.55f, 1f);
            float rx = (1.3f * b.Extents.X + 0.15f) * shrink;
            float rz = (1.3f * b.Extents.Z + 0.15f) * shrink;
            float broad = MathF.Max(0f, 0.5f * (rx + rz) - 0.95f);
            float alpha = 0.58f * fade / (1f + 0.6f * broad);
            quads.Spot(new Vector3(foot.X, ground + 0.015f, foot.Z), new Vector3(rx, 0f, 0f), new Vector3(0f, 0f, rz),
                new Engine.Color(0.04f, 0.05f, 0.16f, alpha));
        }
        quads.EndSpots();
    }

    private void DrawRibbons(RenderRegistry registry, in FrameSetup frame)
    {
        int n = 0;
        var lines = registry.Lines.Items;
        var trails = registry.Trails.Items;
        int needed = lines.Length + trails.Length;
        if (ribbonOrder.Length < needed) ribbonOrder = new RibbonItem[needed * 2];
        for (int i = 0; i < lines.Length; i++)
            if (lines[i].IsActiveAndEnabled && lines[i].PositionCount >= 2) ribbonOrder[n++] = new RibbonItem(lines[i].SortingOrder, i, false);
        for (int i = 0; i < trails.Length; i++)
            if (trails[i].IsActiveAndEnabled && trails[i].PointCount >= 2) ribbonOrder[n++] = new RibbonItem(trails[i].SortingOrder, i, true);
        // Insertion sort: stable (equal orders keep registration order) and allocation-free for these few items.
        for (int i = 1; i < n; i++)
        {
            var item = ribbonOrder[i];
            int j = i - 1;
            while (j >= 0 && ribbonOrder[j].Order > item.Order)
            {
                ribbonOrder[j + 1] = ribbonOrder[j];
                j--;
            }
            ribbonOrder[j + 1] = item;
        }
        for (int k = 0; k < n; k++)
        {
            var item = ribbonOrder[k];
            if (item.IsTrail) DrawTrail(trails[item.Index], frame.CameraPosition);
            else DrawLine(lines[item.Index], frame.CameraPosition);
        }
    }

    private void DrawLine(LineDrawer line, Vector3 cameraPosition)
    {
        int count = line.PositionCount;
        if (ribbonScratch.Length < count + 1) ribbonScratch = new Vector3[(count + 1) * 2];
        var positions = line.Positions;
        if (line.UseWorldSpace)
        {
            positions.CopyTo(ribbonScratch);
        }
        else
        {
            var m = line.Transform.LocalToWorld;
            for (int i = 0; i < count; i++) ribbonScratch[i] = Vector3.Transform(positions[i], m);
        }
        if (line.Loop && ribbonScratch[count - 1] != ribbonScratch[0]) ribbonScratch[count++] = ribbonScratch[0];
        var points = new ReadOnlySpan<Vector3>(ribbonScratch, 0, count);
        // A soft glow three times as wide under the line makes it read as light against any background.
        quads.Ribbon(points, cameraPosition, line.StartWidth * 3f, line.EndWidth * 3f,
            Faded(line.StartColor, 0.35f), Faded(line.EndColor, 0.35f), soft: true);
        quads.Ribbon(points, cameraPosition, line.StartWidth, line.EndWidth, line.StartColor, line.EndColor);
    }

    private void DrawTrail(TrailDrawer trail, Vector3 cameraPosition)
    {
        int count = trail.PointCount;
        if (ribbonScratch.Length < count) ribbonScratch = new Vector3[count * 2];
        // Newest first, so the ribbon starts (start width and colour) at the object.
        for (int i = 0; i < count; i++) ribbonScratch[i] = trail.GetPoint(count - 1 - i);
        float oldestAge = trail.GetPointAge(0);
        var endColor = Engine.Color.Lerp(trail.StartColor, trail.EndColor, oldestAge);
        float endWidth = trail.StartWidth + (trail.EndWidth - trail.StartWidth) * oldestAge;
        // Soft-edged, so a streak reads as motion rather than as a flat strip.
        quads.Ribbon(new ReadOnlySpan<Vector3>(ribbonScratch, 0, count), cameraPosition, trail.StartWidth * 1.4f, endWidth * 1.4f,
            trail.StartColor, endColor, soft: true);
    }

    private static bool AnyParticles(RenderRegistry registry, bool additive)
    {
        var emitters = registry.Emitters.Items;
        for (int e = 0; e < emitters.Length; e++)
        {
            var emitter = emitters[e];
            if (emitter.Additive == additive && emitter.IsActiveAndEnabled && emitter.ParticleCount > 0) return true;
        }
        return false;
    }

    private void DrawParticles(RenderRegistry registry, in FrameSetup frame, bool additive)
    {
        var emitters = registry.Emitters.Items;
        bool begun = false;
        for (int e = 0; e < emitters.Length; e++)
        {
            var emitter = emitters[e];
            if (emitter.Additive != additive || !emitter.IsActiveAndEnabled || emitter.ParticleCount == 0) continue;
            if (!begun)
            {
                quads.BeginSpots(dots: true, additive);
                begun = true;
            }
            foreach (ref readonly var p in emitter.Particles)
            {
                float half = emitter.SizeOf(p) * 0.5f;
                quads.Spot(emitter.WorldPositionOf(p), frame.CameraRight * half, frame.CameraUp * half, emitter.ColorOf(p));
            }
        }
        if (begun) quads.EndSpots();
    }

    private static Engine.Color Faded(Engine.Color c, float alpha) => c.WithAlpha(c.A * alpha);

    private static Vector3 ToVector3(Engine.Color c) => new(c.R, c.G, c.B);

    internal static Raylib_cs.Color ToRaylib(Engine.Color c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    public void Dispose()
    {
        meshes.Dispose();
        textures.Dispose();
        quads.Dispose();
        shader.Dispose();
    }

    private readonly record struct RibbonItem(int Order, int Index, bool IsTrail);

    private readonly record struct DepthItem(float DistanceSquared, int Index);
}
