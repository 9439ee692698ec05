using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// The Playground as a scene of its own: camera and sun, a HUD canvas and the Playground built from its
/// file. A round ends by building the scene again from the same file; Esc goes back to the levels.
/// </summary>
public static class PlaygroundScene
{
    public const string SceneName = "Playground";

    /// <summary>
    /// Reads the Playground file and, when it is good, replaces the running scene with the Playground at the
    /// end of this frame; a bad file is logged as one line and nothing changes. False on a bad file.
    /// </summary>
    public static bool Open(string path)
    {
        PlaygroundFile? file = PlaygroundFileReader.ReadFile(path, out string? error);
        if (file is null)
        {
            Log.Error(error!);
            return false;
        }

        EngineHost.RequireCurrent().LoadScene(SceneName, () => Build(file));
        return true;
    }

    /// <summary>Builds the scene into the running engine; call outside a frame (or from a scene load).</summary>
    public static PlaygroundController Build(PlaygroundFile file)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camera.AddComponent<Camera>();
        cam.ClearColor = new Color(0.56f, 0.78f, 0.98f);
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotations.Euler(55f, -30f, 0f);
        sun.AddComponent<Light>().Intensity = 0.95f;

        var canvasObject = new SceneObject("UI Canvas");
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        PlaygroundHud.Hints(canvas);

        PlaygroundController controller = PlaygroundBuilder.Instantiate(file, canvas);
        EngineHost host = EngineHost.RequireCurrent();
        controller.restart = () => host.LoadScene(SceneName, () => Build(file));
        controller.leave = GameEntry.BuildScene;
        return controller;
    }
}
