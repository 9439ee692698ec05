using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// View and projection matrices for the left-handed world, in System.Numerics' row-vector convention
/// (v × Model × View × Projection). The projection maps view-space +z (forward) to OpenGL's clip space
/// (depth −1 at the near plane, +1 at the far plane) without mirroring, so +x stays on the right.
/// </summary>
public static class Projection
{
    /// <summary>World-to-view matrix of an eye at <paramref name="position"/> turned by <paramref name="rotation"/>.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var eye = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(eye, out var view);
        return view;
    }

    /// <summary>Perspective projection; <paramref name="verticalFovDegrees"/> is the full vertical angle.</summary>
    public static Matrix4x4 Perspective(float verticalFovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(Math.Clamp(verticalFovDegrees, 1f, 179f) * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (far - near), 1f,
            0f, 0f, -2f * far * near / (far - near), 0f);
    }
}
