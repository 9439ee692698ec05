using System.Numerics;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>
/// The mesh shader's programs, one per <see cref="LitVariant"/>, and which is bound. Each program keeps its
/// own uniforms, so the frame's camera, light and vignette are sent to a program the first time it is
/// used in a frame; the sky's program draws in clip space and is given no camera.
/// </summary>
internal sealed class LitPrograms : IDisposable
{
    private readonly LitShader[] programs;
    private LitShader? bound;
    private int frameStamp;
    private FrameSetup frame;
    private float vignette;
    private Vector2 framebufferSize;

    public LitPrograms()
    {
        var variants = Enum.GetValues<LitVariant>();
        programs = new LitShader[variants.Length];
        try
        {
            foreach (var v in variants) programs[(int)v] = new LitShader(v);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The untextured surfaces' program (what most surfaces are drawn with).</summary>
    public LitShader Surface => programs[(int)LitVariant.Surface];

    /// <summary>Starts a frame: no program is taken as bound, and each is sent this frame's values when first used.</summary>
    public void BeginFrame(in FrameSetup setup, float vignetteStrength, Vector2 framebuffer)
    {
        frame = setup;
        vignette = vignetteStrength;
        framebufferSize = framebuffer;
        frameStamp++;
        bound = null;
    }

    /// <summary>Binds the variant's program unless it is bound, giving it the frame first if it has not had it.</summary>
    public LitShader Use(LitVariant variant)
    {
        var program = programs[(int)variant];
        if (ReferenceEquals(program, bound)) return program;
        program.Bind();
        bound = program;
        if (program.FrameStamp != frameStamp)
        {
            program.FrameStamp = frameStamp;
            program.BeginFrame();
            program.SetFrame(variant == LitVariant.Sky ? Matrix4x4.Identity : frame.ViewProjection, frame.CameraPosition,
                frame.LightDirection, frame.LightColor, frame.SkyAmbient, frame.GroundAmbient, frame.FogColor, frame.FogRange);
            program.SetVignette(vignette, framebufferSize);
        }
        return program;
    }

    public void Dispose()
    {
        foreach (var p in programs) p?.Dispose();
    }
}
