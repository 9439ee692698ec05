namespace Engine.Rendering;

/// <summary>How the backend shades a material. All kinds share one shader program on the desktop.</summary>
public enum ShaderKind
{
    /// <summary>Flat-shaded, lit by the scene's directional and ambient light. Supports outline and grey-out.</summary>
    Lit,

    /// <summary>Main colour (and texture) only, no lighting.</summary>
    Unlit,

    /// <summary>Camera-facing, alpha-blended quads (particles, lines, trails).</summary>
    Particle,
}
