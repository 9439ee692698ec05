namespace Engine.Rendering;

/// <summary>Depth textures a camera is asked to render alongside its image.</summary>
[Flags]
public enum DepthTextureMode
{
    None = 0,
    Depth = 1,
    DepthNormals = 2,
    MotionVectors = 4,
}
