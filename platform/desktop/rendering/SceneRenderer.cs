using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Draws the 3D part of a frame's <see cref="DrawList"/> as the engine resolved it, in its order: the mesh
/// draws (solid, outlines, sky, see-through), the shadow spots, the ribbons, the particle batches before the
/// grade, the grade's tint, the batches after it. The vignette is painted by the mesh shader as it goes.
/// Nothing here allocates per frame once the scene's meshes are uploaded.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly LitPrograms programs;
    private readonly TextureCache textures = new();
    private readonly GpuMeshCache meshes = new();
    private readonly MeshPass pass;
    private readonly QuadBatch quads;

    public SceneRenderer()
    {
        programs = new LitPrograms();
        pass = new MeshPass(programs, textures);
        quads = new QuadBatch();
    }

    /// <summary>Draw calls of the last frame's mesh passes.</summary>
    public int MeshDrawCalls { get; private set; }

    public TextureCache Textures => textures;

    /// <summary>See <see cref="MeshPass.OutlinesWithBody"/>.</summary>
    public bool OutlinesWithBody { get => pass.OutlinesWithBody; set => pass.OutlinesWithBody = value; }

    public void Draw(DrawList list, int width, int height)
    {
        // The sky is painted behind the solid surfaces later; the clear only has to reset the buffers.
        Raylib.ClearBackground(ToRaylib(list.ClearColor));
        if (!list.HasCamera)
        {
            meshes.EndFrame();
            return;
        }
        ref readonly var frame = ref list.Setup;
        WorldSpace.Begin(frame);
        pass.Begin(frame, list.Grade.Vignette, new System.Numerics.Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
        pass.OutlineRgba = list.OutlineColor.ToVector4();
        DrawMeshes(list);
        MeshDrawCalls = pass.DrawCalls;
        pass.End();

        quads.Begin(frame);
        DrawSpots(list.Shadows, dots: false, additive: false);
        DrawRibbons(list, frame.CameraPosition);
        DrawParticles(list, afterGrade: false);
        quads.End();
        WorldSpace.End();

        if (list.Grade.Tinted) ApplyTint(list.Grade.Tint, width, height);
        if (HasParticles(list, afterGrade: true))
        {
            WorldSpace.Begin(frame);
            quads.Begin(frame);
            DrawParticles(list, afterGrade: true);
            quads.End();
            WorldSpace.End();
        }
        meshes.EndFrame();
    }

    /// <summary>
    /// Draws <paramref name="sample"/> (one draw of every kind, see <see cref="DrawList.BuildSample"/>) and
    /// then clears to <paramref name="clear"/> alone: the rasteriser has compiled its code for every kind,
    /// and the picture shows only the sky. Call inside a drawing frame, before the engine's scene exists.
    /// </summary>
    public void DrawFirstUse(DrawList sample, int width, int height, Engine.Color clear)
    {
        Draw(sample, width, height);
        Rlgl.DrawRenderBatchActive();
        Raylib.ClearBackground(ToRaylib(clear));
    }

    private void DrawMeshes(DrawList list)
    {
        bool seeThrough = false;
        foreach (ref readonly var draw in list.Meshes)
        {
            if (meshes.Get(draw.Mesh) is not { } gpu) continue;
            switch (draw.Pass)
            {
                case DrawPass.Sky:
                    pass.DrawSky(gpu, list.SkyBottom, list.SkyTop);
                    break;
                case DrawPass.Outline:
                    pass.Draw(gpu, draw.SubMesh, draw.Material, draw.World, outline: true, draw.Cull);
                    break;
                default:
                    if (draw.Pass == DrawPass.SeeThrough && !seeThrough)
                    {
                        Rlgl.DisableDepthMask();
                        seeThrough = true;
                    }
                    pass.Draw(gpu, draw.SubMesh, draw.Material, draw.World, outline: false, draw.Cull, draw.Floor, draw.OutlineFollows);
                    break;
            }
        }
        if (seeThrough) Rlgl.EnableDepthMask();
    }

    private void DrawSpots(ReadOnlySpan<SpotDraw> spots, bool dots, bool additive)
    {
        if (spots.Length == 0) return;
        quads.BeginSpots(dots, additive);
        foreach (ref readonly var s in spots) quads.Spot(s.Centre, s.HalfAxisU, s.HalfAxisV, s.Color);
        quads.EndSpots();
    }

    private void DrawRibbons(DrawList list, System.Numerics.Vector3 cameraPosition)
    {
        var points = list.RibbonPoints;
        foreach (ref readonly var r in list.Ribbons)
            quads.Ribbon(points.Slice(r.PointStart, r.PointCount), cameraPosition, r.StartWidth, r.EndWidth, r.StartColor, r.EndColor, r.Soft);
    }

    private void DrawParticles(DrawList list, bool afterGrade)
    {
        foreach (ref readonly var batch in list.Particles)
            if (batch.AfterGrade == afterGrade) DrawSpots(list.ParticleSpots.Slice(batch.SpotStart, batch.SpotCount), dots: true, batch.Glowing);
    }

    private static bool HasParticles(DrawList list, bool afterGrade)
    {
        foreach (ref readonly var batch in list.Particles)
            if (batch.AfterGrade == afterGrade) return true;
        return false;
    }

    /// <summary>Multiplies everything drawn so far by <paramref name="tint"/>.</summary>
    private static void ApplyTint(Engine.Color tint, int width, int height)
    {
        Raylib.BeginBlendMode(BlendMode.Multiplied);
        Raylib.DrawRectangle(0, 0, width, height, ToRaylib(tint));
        Raylib.EndBlendMode();
    }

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
        programs.Dispose();
    }
}
