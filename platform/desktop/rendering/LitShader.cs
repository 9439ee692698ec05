using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>The loaded lit shader program and its uniform locations (looked up once).</summary>
internal sealed unsafe class LitShader : IDisposable
{
    public const int ModeLit = 0;
    public const int ModeUnlit = 1;
    public const int ModeOutline = 2;
    public const int ModeSky = 3;

    private readonly int viewProj, model, normalMatrix, outlineSize, colDiffuse, useTexture, grayOut, shadeMode,
        outlineColor, lightDir, lightColor, skyAmbient, groundAmbient, cameraPos, fogColor, fogRange, texture0, floorPattern,
        screenSize, vignette;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(LitShaderSource.Vertex, LitShaderSource.Fragment);
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("desktop: the lit shader failed to compile (see the log above)");
        viewProj = Location("matViewProj");
        model = Location("matModel");
        normalMatrix = Location("matNormal");
        outlineSize = Location("outlineSize");
        colDiffuse = Location("colDiffuse");
        useTexture = Location("useTexture");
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

    public uint Id => Shader.Id;

    private int Location(string name) => Raylib.GetShaderLocation(Shader, name);

    /// <summary>Binds the program; uniforms set afterwards go to it.</summary>
    public void Begin()
    {
        Rlgl.EnableShader(Shader.Id);
        int unit = 0;
        Rlgl.SetUniform(texture0, &unit, (int)ShaderUniformDataType.Int, 1);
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

    /// <summary>Replaces the frame's view-projection (row-vector), e.g. by identity to draw in clip space.</summary>
    public void SetViewProjection(in Matrix4x4 viewProjRowVector) =>
        Rlgl.SetUniformMatrix(viewProj, Matrix4x4.Transpose(viewProjRowVector));

    /// <summary>The rim darkening (0..1) and the framebuffer's size in pixels it is measured over.</summary>
    public void SetVignette(float strength, Vector2 framebufferSize)
    {
        Rlgl.SetUniform(vignette, &strength, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(screenSize, &framebufferSize, (int)ShaderUniformDataType.Vec2, 1);
    }

    public void SetObject(in Matrix4x4 modelRowVector, in Matrix4x4 normalRowVector)
    {
        Rlgl.SetUniformMatrix(model, Matrix4x4.Transpose(modelRowVector));
        Rlgl.SetUniformMatrix(normalMatrix, Matrix4x4.Transpose(normalRowVector));
    }

    public void SetSurface(int mode, Vector4 color, float gray, bool textured, float outline, Vector4 outlineRgba, bool floor = false)
    {
        float pattern = floor ? 1f : 0f;
        Rlgl.SetUniform(floorPattern, &pattern, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(shadeMode, &mode, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniform(colDiffuse, &color, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(grayOut, &gray, (int)ShaderUniformDataType.Float, 1);
        float tex = textured ? 1f : 0f;
        Rlgl.SetUniform(useTexture, &tex, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(outlineSize, &outline, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(outlineColor, &outlineRgba, (int)ShaderUniformDataType.Vec4, 1);
    }

    private static void SetVec3(int location, Vector3 value) =>
        Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
