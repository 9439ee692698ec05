using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using Material = Engine.Rendering.Material;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Draws uploaded meshes with the lit shader. The projection keeps the left-handed world unmirrored, so
/// front faces (clockwise in the mesh) reach OpenGL clockwise: OpenGL's "front" (counter-clockwise)
/// faces are the backs, and <see cref="CullFace.Back"/> culls them. Which faces a draw culls (mirrored
/// world matrices, outline hulls) is resolved in its <see cref="MeshDraw"/>.
/// </summary>
internal sealed unsafe class MeshPass
{
    /// <summary>The colour outline hulls are painted in: the frame's <see cref="DrawList.OutlineColor"/>.</summary>
    public Vector4 OutlineRgba { get; set; } = Vector4.One;

    private readonly LitShader shader;
    private readonly TextureCache textures;
    private Matrix4x4 viewProjection;

    public MeshPass(LitShader shader, TextureCache textures)
    {
        this.shader = shader;
        this.textures = textures;
    }

    public int DrawCalls { get; private set; }

    public void Begin(in FrameSetup frame, float vignette, Vector2 framebufferSize)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        shader.Begin();
        shader.SetFrame(frame.ViewProjection, frame.CameraPosition, frame.LightDirection, frame.LightColor,
            frame.SkyAmbient, frame.GroundAmbient, frame.FogColor, frame.FogRange);
        shader.SetVignette(vignette, framebufferSize);
        viewProjection = frame.ViewProjection;
        DrawCalls = 0;
    }

    /// <summary>
    /// The sky: <paramref name="quad"/> holds clip-space corners just in front of the far plane, so it paints
    /// only the pixels no solid surface has covered, a gradient from <paramref name="bottom"/> up to
    /// <paramref name="top"/> (by the quad's v coordinate). Draw it after the solid surfaces and before
    /// anything blended over the background.
    /// </summary>
    public void DrawSky(GpuMesh quad, Engine.Color bottom, Engine.Color top)
    {
        if (quad.SubMeshCount == 0) return;
        shader.SetViewProjection(Matrix4x4.Identity);
        shader.SetObject(Matrix4x4.Identity, Matrix4x4.Identity);
        shader.SetSurface(LitShader.ModeSky, bottom.ToVector4(), 0f, false, 0f, top.ToVector4());
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.EnableVertexArray(quad.VaoId);
        Rlgl.DrawVertexArrayElements(quad.SubMeshIndexStart(0), quad.SubMeshIndexCount(0), null);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        shader.SetViewProjection(viewProjection);
    }

    /// <summary>
    /// Draws one sub-mesh, leaving out the <paramref name="cull"/> faces; <paramref name="outline"/> draws
    /// the material's outline hull instead.
    /// </summary>
    public void Draw(GpuMesh mesh, int subMesh, Material material, in Matrix4x4 model, bool outline, CullFace cull, bool floor = false)
    {
        if (subMesh >= mesh.SubMeshCount || mesh.SubMeshIndexCount(subMesh) == 0) return;
        Matrix4x4.Invert(model, out var inverse);
        shader.SetObject(model, Matrix4x4.Transpose(inverse));
        // rlgl's 0 is GL_FRONT: the counter-clockwise triangles, our back faces in an unmirrored frame.
        Rlgl.SetCullFace(cull == CullFace.Back ? 0 : 1);

        if (outline)
        {
            shader.SetSurface(LitShader.ModeOutline, Vector4.One, 0f, false, material.OutlineSize, OutlineRgba);
        }
        else
        {
            uint textureId = material.Texture is { } t ? textures.Get(t) : 0;
            if (textureId != 0)
            {
                Rlgl.ActiveTextureSlot(0);
                Rlgl.EnableTexture(textureId);
            }
            int mode = material.Shader == ShaderKind.Lit ? LitShader.ModeLit : LitShader.ModeUnlit;
            shader.SetSurface(mode, material.Color.ToVector4(), material.GrayOut, textureId != 0, 0f, OutlineRgba, floor);
        }

        // Bound on every draw: uploads and buffer updates between draws unbind (or would clobber) it.
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.DrawVertexArrayElements(mesh.SubMeshIndexStart(subMesh), mesh.SubMeshIndexCount(subMesh), null);
        DrawCalls++;
    }

    public void End()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableTexture();
        Rlgl.SetCullFace(1);
    }
}
