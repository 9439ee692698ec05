namespace Engine.Desktop.Rendering;

/// <summary>
/// The kinds of surface the mesh shader is compiled for, one program each. A software rasteriser runs
/// every branch of a shader for every pixel and keeps what the pixel's branch wrote, so one program
/// choosing its kind by a uniform made each sky and outline pixel pay for the whole lighting and a texture
/// fetch; a program of its own per kind pays only for its own.
/// </summary>
internal enum LitVariant
{
    Lit,
    LitTextured,
    Unlit,
    UnlitTextured,
    Outline,
    Sky,
}
