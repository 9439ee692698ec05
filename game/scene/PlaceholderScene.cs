/*
 * Builds a fixed scene of box shapes straight into the engine, with numbers written in the code.
 * Build makes the camera and the sun first, then calls Block once per box, handing each the same
 * cube mesh with its own place, size and colour. Nothing is returned or kept, so a second call
 * would add a second set of objects.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// A small stand-in arena shown until the game's own scene is wired in: a floor, a few coloured blocks,
/// the camera and the sun. It also serves the window tests as a known picture.
/// </summary>
public static class PlaceholderScene
{
    public static void Build()
    {
        var cube = Primitives.Cube();

        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, 9f, -11f);
        // The direction is the camera's position negated, so from (0, 9, -11) it looks straight at
        // the world's origin.
        camera.Transform.Rotation = Rotations.LookRotation(new Vector3(0f, -9f, 11f), Vector3.UnitY);
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.ClearColor = new Color(0.56f, 0.78f, 0.98f);

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotations.Euler(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Intensity = 0.95f;

        // Sizes here fit a cube of edge 1 centred on its own origin. The floor, 0.5 thick and
        // centred at -0.25, then has its top at height 0, and a box rests on it when its centre is
        // half its height up: 0.6 for the 1.2 blocks.
        Block("Floor", cube, new Vector3(0f, -0.25f, 0f), new Vector3(10f, 0.5f, 14f), new Color(0.62f, 0.86f, 0.64f), false);
        Block("Wall Left", cube, new Vector3(-5.25f, 0.5f, 0f), new Vector3(0.5f, 1f, 14f), new Color(0.98f, 0.86f, 0.55f), false);
        Block("Wall Right", cube, new Vector3(5.25f, 0.5f, 0f), new Vector3(0.5f, 1f, 14f), new Color(0.98f, 0.86f, 0.55f), false);
        // Its 11 units reach across both side walls, whose outer faces lie at -5.5 and 5.5. The
        // side nearest the camera has no wall.
        Block("Wall Back", cube, new Vector3(0f, 0.5f, 7.25f), new Vector3(11f, 1f, 0.5f), new Color(0.98f, 0.86f, 0.55f), false);
        Block("Red Block", cube, new Vector3(2.5f, 0.6f, 1f), new Vector3(1.2f, 1.2f, 1.2f), new Color(0.98f, 0.36f, 0.36f), true);
        Block("Blue Block", cube, new Vector3(-2.5f, 0.6f, 2.5f), new Vector3(1.2f, 1.2f, 1.2f), new Color(0.32f, 0.58f, 0.98f), true);
        Block("Yellow Block", cube, new Vector3(0f, 0.5f, -2f), new Vector3(1f, 1f, 1f), new Color(1f, 0.82f, 0.25f), true);
    }

    private static void Block(string name, Mesh mesh, Vector3 position, Vector3 size, Color color, bool castsShadow)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = size;
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        // A new material per box lets each have its own colour while the mesh is shared.
        renderer.SharedMaterial = new Material(name, color);
        renderer.CastsShadow = castsShadow;
    }
}
