using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>Frames the level: puts the main camera at the level's pose when the level is created.</summary>
public class LevelCamera : Component
{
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
    }
}
