using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A perspective camera looking along its object's forward axis (+z) with +x on the right. Screen
/// positions are pixels with the origin at the bottom-left and y up, over the screen size in
/// <see cref="Input"/>. <see cref="Main"/> is the enabled camera tagged "MainCamera", or else the first
/// enabled camera.
/// </summary>
public class Camera : Component, IRenderListItem
{
    /// <summary>Tag that marks the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>Full vertical field of view in degrees; 60 by default.</summary>
    public float fieldOfView = 60f;

    /// <summary>Colour the image is cleared to before drawing (the sky).</summary>
    public Color clearColor = new(0.19f, 0.3f, 0.47f);

    /// <summary>Depth textures requested for effects; none by default (recorded only: the backend needs none).</summary>
    public DepthTextureMode depthTextureMode = DepthTextureMode.None;

    [Setting] private float nearClip = 0.3f;
    [Setting] private float farClip = 1000f;

    int IRenderListItem.RenderListSlot { get; set; } = -1;

    /// <summary>Full vertical field of view in degrees. Default 60.</summary>
    public float FieldOfView { get => fieldOfView; set => fieldOfView = value; }

    /// <summary>Near clipping distance in world units. Default 0.3.</summary>
    public float NearClip { get => nearClip; set => nearClip = value; }

    /// <summary>Far clipping distance in world units. Default 1000.</summary>
    public float FarClip { get => farClip; set => farClip = value; }

        public Color ClearColor { get => clearColor; set => clearColor = value; }

    public DepthTextureMode DepthTextureMode { get => depthTextureMode; set => depthTextureMode = value; }

    /// <summary>The camera the game is seen through, or null when there is none.</summary>
    public static Camera? Main => RenderRegistry.Current is { } registry ? MainIn(registry) : null;

    /// <summary>The main camera among those <paramref name="registry"/> holds, or null.</summary>
    internal static Camera? MainIn(RenderRegistry registry)
    {
        Camera? first = null;
        foreach (var camera in registry.Cameras.Items)
        {
            if (!camera.IsActiveAndEnabled) continue;
            if (camera.Tag == MainCameraTag) return camera;
            first ??= camera;
        }
        return first;
    }

    /// <summary>Screen width over height, from the current screen size (1 when unknown).</summary>
    public static float ScreenAspect
    {
        get
        {
            float w = Input.ScreenWidth, h = Input.ScreenHeight;
            return w > 0f && h > 0f ? w / h : 1f;
        }
    }

    /// <summary>World-to-view matrix (row-vector convention).</summary>
    public Matrix4x4 ViewMatrix => Projection.View(Transform.Position, Transform.Rotation);

    /// <summary>View-to-clip matrix for the given aspect (width / height).</summary>
    public Matrix4x4 ProjectionMatrix(float aspect) => Projection.Perspective(fieldOfView, aspect, nearClip, farClip);

    /// <summary>
    /// Where a world point appears: x, y in pixels (origin bottom-left), z the distance in front of the
    /// camera along its forward axis (negative when behind).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        float w = Input.ScreenWidth, h = Input.ScreenHeight;
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix(w > 0f && h > 0f ? w / h : 1f));
        float depth = clip.W;
        if (MathF.Abs(depth) < 1e-6f) depth = 1e-6f;
        return new Vector3((clip.X / depth * 0.5f + 0.5f) * w, (clip.Y / depth * 0.5f + 0.5f) * h, clip.W);
    }

    /// <summary>The ray from the camera through a screen point (pixels, origin bottom-left), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float w = Input.ScreenWidth, h = Input.ScreenHeight;
        float aspect = w > 0f && h > 0f ? w / h : 1f;
        float nx = w > 0f ? screen.X / w * 2f - 1f : 0f;
        float ny = h > 0f ? screen.Y / h * 2f - 1f : 0f;
        float tan = MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * MathF.PI / 360f);
        var local = new Vector3(nx * tan * aspect, ny * tan, 1f);
        var direction = Vector3.Normalize(Transform.TransformDirection(local));
        var origin = Transform.Position + direction * (nearClip / Vector3.Dot(direction, Transform.Forward));
        return new Ray(origin, direction);
    }

    protected override void OnEnable() => RenderRegistry.For(this).Cameras.Add(this);

    protected override void OnDisable() => RenderRegistry.For(this).Cameras.Remove(this);

    protected override void OnDestroy() => RenderRegistry.For(this).Cameras.Remove(this);
}
