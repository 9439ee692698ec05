using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using Material = Engine.Rendering.Material;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Draws uploaded meshes with the mesh shader's programs. The projection keeps the left-handed world unmirrored, so
/// front faces (clockwise in the mesh) reach OpenGL clockwise: OpenGL's "front" (counter-clockwise)
/// faces are the backs, and <see cref="CullFace.Back"/> culls them. Which faces a draw culls (mirrored
/// world matrices, outline hulls) is resolved in its <see cref="MeshDraw"/>.
/// </summary>
internal sealed unsafe class MeshPass
{
    /// <summary>The colour outline hulls are painted in: the frame's <see cref="DrawList.OutlineColor"/>.</summary>
    public Vector4 OutlineRgba { get; set; } = Vector4.One;

    private readonly LitPrograms programs;
    private readonly TextureCache textures;
    // GL state the last draw left, so a draw changes only what differs (a driver call costs even when it
    // sets what is already set). The vertex array counts as unknown again once any mesh touched the binding.
    private int cullFace;
    private uint boundArray;
    private int boundArrayChanges;

    public MeshPass(LitPrograms programs, TextureCache textures)
    {
        this.programs = programs;
        this.textures = textures;
    }

    public int DrawCalls { get; private set; }

    /// <summary>
    /// Whether a solid outlined surface is drawn with its outline hull in one call (the default) or, as a
    /// mesh too large to carry the hull is, with a second call for the outline. The picture is the same.
    /// </summary>
    public bool OutlinesWithBody { get; set; } = true;

    public void Begin(in FrameSetup frame, float vignette, Vector2 framebufferSize)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        programs.BeginFrame(frame, vignette, framebufferSize);
        cullFace = -1;
        boundArray = 0;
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
        var shader = programs.Use(LitVariant.Sky);
        shader.SetModel(Matrix4x4.Identity);
        shader.SetSurface(LitShader.ModeUnlit, bottom.ToVector4(), 0f, 0f, top.ToVector4());
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        BindArray(quad);
        Rlgl.DrawVertexArrayElements(quad.SubMeshIndexStart(0), quad.SubMeshIndexCount(0), null);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Whether the outline of <paramref name="material"/> is drawn in the same call as the body, so the
    /// outline's own draw after it draws nothing: a lit, solid surface whose outline follows in the list, on
    /// a mesh that can carry its hull. The body's call adds the hull where it is missing.
    /// </summary>
    private bool OutlineRidesWithBody(GpuMesh mesh, Material material, bool outlining, bool outlineFollows) =>
        OutlinesWithBody && material.Shader == ShaderKind.Lit && material.OutlineSize > 0f && material.Color.A >= 0.999f
        && (outlining ? mesh.HasHull : outlineFollows && mesh.EnsureHull());

    /// <summary>
    /// Draws one sub-mesh, leaving out the <paramref name="cull"/> faces; <paramref name="outline"/> draws
    /// the material's outline hull instead. A solid surface whose outline follows
    /// (<paramref name="outlineFollows"/>) is drawn with its hull in one call where the mesh allows, and the
    /// outline's own draw then draws nothing.
    /// </summary>
    public void Draw(GpuMesh mesh, int subMesh, Material material, in Matrix4x4 model, bool outline, CullFace cull,
        bool floor = false, bool outlineFollows = false)
    {
        if (subMesh >= mesh.SubMeshCount || mesh.SubMeshIndexCount(subMesh) == 0) return;
        // The body's call comes first and adds the hull where it is missing; the outline's call after it
        // then finds the hull there and draws nothing.
        bool withHull = OutlineRidesWithBody(mesh, material, outline, outlineFollows);
        if (outline && withHull) return;
        if (outline) mesh.EnsureWelds();
        uint textureId = !outline && material.Texture is { } t ? textures.Get(t) : 0;
        var shader = programs.Use(textureId != 0 ? LitVariant.TexturedSurface : LitVariant.Surface);
        shader.SetModel(model);
        if (outline || withHull)
        {
            // Only the hull's push reads normals in the vertex shader (the faces are shaded from derivatives).
            Matrix4x4.Invert(model, out var inverse);
            shader.SetNormalMatrix(Matrix4x4.Transpose(inverse));
        }
        // rlgl's 0 is GL_FRONT: the counter-clockwise triangles, our back faces in an unmirrored frame.
        SetCullFace(cull == CullFace.Back ? 0 : 1);

        if (outline)
        {
            shader.SetSurface(LitShader.ModeOutline, Vector4.One, 0f, material.OutlineSize, OutlineRgba);
        }
        else
        {
            if (textureId != 0)
            {
                Rlgl.ActiveTextureSlot(0);
                Rlgl.EnableTexture(textureId);
            }
            int mode = material.Shader == ShaderKind.Lit ? LitShader.ModeLit : LitShader.ModeUnlit;
            shader.SetSurface(mode, material.Color.ToVector4(), material.GrayOut,
                withHull ? material.OutlineSize : 0f, OutlineRgba, floor);
        }

        BindArray(mesh);
        // The hull's triangles follow the body's, wound the other way: the body's culling keeps the body's
        // front and the hull's inner side, as the outline's own reversed culling would.
        int count = mesh.SubMeshIndexCount(subMesh) * (withHull ? 2 : 1);
        Rlgl.DrawVertexArrayElements(mesh.SubMeshIndexStart(subMesh), count, null);
        DrawCalls++;
    }

    private void SetCullFace(int face)
    {
        if (face == cullFace) return;
        Rlgl.SetCullFace(face);
        cullFace = face;
    }

    /// <summary>Binds the mesh's vertex array unless it still is: uploads and buffer updates unbind it.</summary>
    private void BindArray(GpuMesh mesh)
    {
        if (mesh.VaoId == boundArray && GpuMesh.BindingChanges == boundArrayChanges) return;
        Rlgl.EnableVertexArray(mesh.VaoId);
        boundArray = mesh.VaoId;
        boundArrayChanges = GpuMesh.BindingChanges;
    }

    public void End()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableTexture();
        Rlgl.SetCullFace(1);
    }
}
