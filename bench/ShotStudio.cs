using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// What the picture-taking subcommands share: a window of a given size, a camera under a sun, a floor tile,
/// aiming the camera and saving the window's picture.
/// </summary>
public static class ShotStudio
{
    /// <summary>The sky the game clears to.</summary>
    public static readonly Color Sky = new(0.56f, 0.78f, 0.98f);

    /// <summary>
    /// The folder a picture command writes to (its first argument, else /work/shots), created; null, after
    /// saying how to run with a display, when there is none.
    /// </summary>
    public static string? OutputFolder(string[] args)
    {
        string outDir = args.Length > 0 ? args[0] : "/work/shots";
        if (!DisplayCheck.HasDisplay)
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return null;
        }
        Directory.CreateDirectory(outDir);
        return outDir;
    }

    /// <summary>A window of <paramref name="width"/> × <paramref name="height"/> pixels, without audio, whose size input reports.</summary>
    public static DesktopHost OpenWindow(int width, int height)
    {
        var window = new DesktopHost(new DesktopOptions { WindowSize = (width, height), Audio = false });
        Input.FeedScreenSize(window.Width, window.Height);
        return window;
    }

    /// <summary>The main camera (vertical field of view in degrees; null keeps the camera's default) and the sun.</summary>
    public static Camera CameraAndSun(float? fieldOfView)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        if (fieldOfView is { } degrees)
        {
            camera.FieldOfView = degrees;
        }

        camera.ClearColor = Sky;
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotations.Euler(50f, 30f, 0f);
        sun.AddComponent<Light>().Intensity = 0.95f;
        return camera;
    }

    /// <summary>A green floor tile <paramref name="size"/> wide and 0.5 thick whose top is at height 0; drawn only, no collider.</summary>
    public static SceneObject Floor(float size, Transform? parent = null)
    {
        var floor = new SceneObject("Floor", parent);
        floor.Transform.Position = new Vector3(0f, -0.25f, 0f);
        floor.Transform.LocalScale = new Vector3(size, 0.5f, size);
        floor.AddComponent<MeshFilter>().Mesh = Primitives.Cube();
        floor.AddComponent<MeshRenderer>().SharedMaterial = new Material("floor", new Color(0.62f, 0.86f, 0.64f));
        return floor;
    }

    public static void Aim(Camera camera, Vector3 eye, Vector3 target)
    {
        camera.Transform.Position = eye;
        camera.Transform.Rotation = Rotations.LookRotation(target - eye, Vector3.UnitY);
    }

    /// <summary>Saves the window's picture to <paramref name="path"/>, draws the next one and prints the path.</summary>
    public static void Save(EngineHost host, DesktopHost window, string path)
    {
        window.TakeScreenshot(path);
        window.Draw(host);
        Console.WriteLine(path);
    }
}
