using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// Frames the level: puts the main camera at the level's pose when the level is created, under the
/// default sky (a level's theme, created after it, may tint the sky its own way).
/// </summary>
public class LevelCamera : Component
{
    /// <summary>The sky of a level without a theme.</summary>
    public static readonly Color DefaultSky = new(0.56f, 0.78f, 0.98f);

    /// <summary>Camera position, world units; designer-set.</summary>
    public Vector3 position = new(0f, 16f, -9f);

    /// <summary>The point the camera looks at; designer-set.</summary>
    public Vector3 lookAt = Vector3.Zero;

    /// <summary>Vertical field of view, degrees; designer-set.</summary>
    public float fieldOfView = LevelFileReader.DefaultFieldOfView;

    protected override void OnCreate()
    {
        Camera? camera = Camera.Main;
        if (camera == null)
        {
            return;
        }

        camera.Transform.Position = position;
        camera.Transform.Rotation = Rotations.LookRotation(lookAt - position, Vector3.UnitY);
        camera.FieldOfView = fieldOfView;
        camera.ClearColor = DefaultSky;
    }
}
