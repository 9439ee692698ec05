namespace Engine.Rendering;

/// <summary>
/// Where the scene is seen from: the object's position, looking along its +z. Data only here; the
/// desktop host draws through it.
/// </summary>
public class Camera : Component
{
    /// <summary>Vertical field of view in degrees; 60 by default.</summary>
    public float fieldOfView = 60f;

    /// <summary>Colour the image is cleared to before drawing.</summary>
    public Color clearColor = new(0.19f, 0.3f, 0.47f);

    /// <summary>Depth textures requested for effects; none by default.</summary>
    public DepthTextureMode depthTextureMode = DepthTextureMode.None;

    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = value;
    }

    public Color ClearColor
    {
        get => clearColor;
        set => clearColor = value;
    }

    public DepthTextureMode DepthTextureMode
    {
        get => depthTextureMode;
        set => depthTextureMode = value;
    }
}
