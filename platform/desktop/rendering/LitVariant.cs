namespace Engine.Desktop.Rendering;

/// <summary>
/// The programs the mesh shader is compiled into. A software rasteriser runs every branch of a shader for
/// every pixel and keeps what the pixel's branch wrote, so a branch many pixels skip costs them all: the
/// sky (a large share of the screen) and the texture fetch (which few surfaces need) have programs of
/// their own. Lit, unlit and outline surfaces share one, chosen by a uniform: a program of its own each
/// saved little (unlit and outline pixels are few) and cost its compile at start-up, ~100 ms each where
/// the rasteriser's cache is cold.
/// </summary>
internal enum LitVariant
{
    Surface,
    TexturedSurface,
    Sky,
}
