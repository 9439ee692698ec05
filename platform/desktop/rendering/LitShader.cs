using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>
/// One loaded <see cref="LitVariant"/> of the mesh shader and its uniform locations (looked up once; a
/// uniform the variant does not read has none, and setting it does nothing).
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    public const int ModeLit = 0;
    public const int ModeUnlit = 1;
    public const int ModeOutline = 2;

    private readonly int viewProj, model, normalMatrix, outlineSize, colDiffuse, grayOut, shadeMode,
        outlineColor, lightDir, lightColor, skyAmbient, groundAmbient, cameraPos, fogColor, fogRange, texture0, floorPattern,
        screenSize, vignette;

    // The surface uniforms last sent (valid once surfaceKnown), compared so unchanged ones are not sent again.
    private bool surfaceKnown;
    private int lastMode;
    private Vector4 lastColor, lastOutlineRgba;
    private float lastGray, lastOutline, lastPattern;

    public LitShader(LitVariant variant = LitVariant.Surface)
    {
        Shader = Raylib.LoadShaderFromMemory(LitShaderSource.Vertex(variant), LitShaderSource.Fragment(variant));
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"desktop: the {variant} mesh shader failed to compile (see the log above)");
        viewProj = Location("matViewProj");
        model = Location("matModel");
        normalMatrix = Location("matNormal");
        outlineSize = Location("outlineSize");
        colDiffuse = Location("colDiffuse");
        grayOut = Location("grayOut");
        shadeMode = Location("shadeMode");
        outlineColor = Location("outlineColor");
        lightDir = Location("lightDir");
        lightColor = Location("lightColor");
        skyAmbient = Location("skyAmbient");
        groundAmbient = Location("groundAmbient");
        cameraPos = Location("cameraPos");
        fogColor = Location("fogColor");
        fogRange = Location("fogRange");
        texture0 = Location("texture0");
        floorPattern = Location("floorPattern");
        screenSize = Location("screenSize");
        vignette = Location("vignette");
    }

    public Shader Shader { get; }

    /// <summary>The frame whose camera, light and vignette this program was last given (see <see cref="LitPrograms"/>).</summary>
    public int FrameStamp { get; set; } = -1;

    public uint Id => Shader.Id;

    /// <summary>Where the model matrix goes (column-vector, as rlgl uploads it).</summary>
    public int ModelLocation => model;

    private int Location(string name) => Raylib.GetShaderLocation(Shader, name);

    /// <summary>Binds the program; uniforms set afterwards go to it.</summary>
    public void Bind() => Rlgl.EnableShader(Shader.Id);

    /// <summary>
    /// Starts a frame on the bound program. Uniforms keep their values in the program between frames, but
    /// whatever else may have set them, each frame starts by sending the surface's afresh.
    /// </summary>
    public void BeginFrame()
    {
        int unit = 0;
        Rlgl.SetUniform(texture0, &unit, (int)ShaderUniformDataType.Int, 1);
        surfaceKnown = false;
    }

    public void SetFrame(in Matrix4x4 viewProjRowVector, Vector3 camera, Vector3 lightDirection, Vector3 light,
        Vector3 sky, Vector3 ground, Vector3 fog, Vector2 fogStartEnd)
    {
        Rlgl.SetUniformMatrix(viewProj, Matrix4x4.Transpose(viewProjRowVector));
        SetVec3(cameraPos, camera);
        SetVec3(lightDir, Vector3.Normalize(lightDirection));
        SetVec3(lightColor, light);
        SetVec3(skyAmbient, sky);
        SetVec3(groundAmbient, ground);
        SetVec3(fogColor, fog);
        Rlgl.SetUniform(fogRange, &fogStartEnd, (int)ShaderUniformDataType.Vec2, 1);
    }

    /// <summary>The rim darkening (0..1) and the framebuffer's size in pixels it is measured over.</summary>
    public void SetVignette(float strength, Vector2 framebufferSize)
    {
        Rlgl.SetUniform(vignette, &strength, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(screenSize, &framebufferSize, (int)ShaderUniformDataType.Vec2, 1);
    }

    /// <summary>The model matrix (row-vector); the normal matrix only for draws that push a hull out along normals.</summary>
    public void SetModel(in Matrix4x4 modelRowVector) => Rlgl.SetUniformMatrix(model, Matrix4x4.Transpose(modelRowVector));

    /// <summary>The inverse transpose of the model matrix (row-vector), which only the hull's push reads.</summary>
    public void SetNormalMatrix(in Matrix4x4 normalRowVector) => Rlgl.SetUniformMatrix(normalMatrix, Matrix4x4.Transpose(normalRowVector));

    /// <summary>
    /// The surface's uniforms. Most draws of a frame share them (the same material, no texture, no hull),
    /// so only those that differ from the last draw's are sent: each one sent costs the driver's call.
    /// </summary>
    public void SetSurface(int mode, Vector4 color, float gray, float outline, Vector4 outlineRgba, bool floor = false)
    {
        float pattern = floor ? 1f : 0f;
        bool known = surfaceKnown;
        surfaceKnown = true;
        if (!known || pattern != lastPattern) Rlgl.SetUniform(floorPattern, &pattern, (int)ShaderUniformDataType.Float, 1);
        if (!known || mode != lastMode) Rlgl.SetUniform(shadeMode, &mode, (int)ShaderUniformDataType.Int, 1);
        if (!known || color != lastColor) Rlgl.SetUniform(colDiffuse, &color, (int)ShaderUniformDataType.Vec4, 1);
        if (!known || gray != lastGray) Rlgl.SetUniform(grayOut, &gray, (int)ShaderUniformDataType.Float, 1);
        if (!known || outline != lastOutline) Rlgl.SetUniform(outlineSize, &outline, (int)ShaderUniformDataType.Float, 1);
        if (!known || outlineRgba != lastOutlineRgba) Rlgl.SetUniform(outlineColor, &outlineRgba, (int)ShaderUniformDataType.Vec4, 1);
        lastPattern = pattern;
        lastMode = mode;
        lastColor = color;
        lastGray = gray;
        lastOutline = outline;
        lastOutlineRgba = outlineRgba;
    }

    private static void SetVec3(int location, Vector3 value) =>
        Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
