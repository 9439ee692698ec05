using System.Numerics;

namespace Engine.Desktop.Rendering;

/// <summary>Per-frame values shared by every pass: camera matrices (row-vector) and the scene's light.</summary>
internal struct FrameSetup
{
    public Matrix4x4 View;
    public Matrix4x4 Projection;
    public Matrix4x4 ViewProjection;
    public Vector3 CameraPosition;
    public Vector3 CameraRight;
    public Vector3 CameraUp;
    public Vector3 CameraForward;
    public Vector3 LightDirection;
    public Vector3 LightColor;
    public Vector3 SkyAmbient;
    public Vector3 GroundAmbient;
    public Vector3 FogColor;
    public Vector2 FogRange;
}
