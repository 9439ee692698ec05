using Engine;
using Engine.Rendering;

/// <summary>
/// Asks the camera on the same scene object, at creation, to render the given depth textures. A scene
/// object without a camera is a setup fault and fails at creation.
/// </summary>
public class CameraDepthTextureMode : Component
{
    public DepthTextureMode depthTextureMode = DepthTextureMode.Depth | DepthTextureMode.DepthNormals;

    protected override void OnCreate() => GetComponent<Camera>()!.DepthTextureMode = depthTextureMode;
}
