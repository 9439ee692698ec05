using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The camera and light a frame is drawn with, shared by every pass: the camera's matrices (row-vector,
/// see <see cref="Projection"/>) and axes, the sun, the two ambients and the distance fog.
/// </summary>
public struct FrameSetup
{
    /// <summary>World to view.</summary>
    public Matrix4x4 View;

    /// <summary>View to clip, for the frame's aspect.</summary>
    public Matrix4x4 Projection;

    /// <summary><see cref="View"/> then <see cref="Projection"/>.</summary>
    public Matrix4x4 ViewProjection;

    public Vector3 CameraPosition;
    public Vector3 CameraRight;
    public Vector3 CameraUp;
    public Vector3 CameraForward;

    /// <summary>The direction the sunlight travels, world space.</summary>
    public Vector3 LightDirection;

    /// <summary>The sun's colour times its intensity (linear, may exceed 1).</summary>
    public Vector3 LightColor;

    /// <summary>Ambient light reaching surfaces that face the sky.</summary>
    public Vector3 SkyAmbient;

    /// <summary>Ambient light reaching surfaces that face the ground.</summary>
    public Vector3 GroundAmbient;

    public Vector3 FogColor;

    /// <summary>Distances from the camera where the fog starts and where it is complete.</summary>
    public Vector2 FogRange;
}
