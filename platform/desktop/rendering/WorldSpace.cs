using System.Numerics;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Brackets the 3D part of a frame: saves raylib's 2D matrices and loads the frame camera's view and
/// projection into rlgl (so batched quads use them), then restores 2D drawing for the UI.
/// </summary>
internal static class WorldSpace
{
    private static readonly Camera3D Placeholder = new(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective);

    public static void Begin(in FrameSetup frame)
    {
        // BeginMode3D pushes both matrices; EndMode3D pops them. The placeholder's own matrices are replaced at once.
        Raylib.BeginMode3D(Placeholder);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(frame.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(frame.View));
    }

    public static void End()
    {
        Raylib.EndMode3D();
    }
}
