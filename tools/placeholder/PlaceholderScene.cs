/*
 * Builds a fixed demo scene by creating objects and setting their values once; nothing is returned
 * or kept. Build shares one cube mesh among the arena pieces, which Block places and colours, then
 * adds the aim line and sparks and ends with BuildTitle, which lays out the texts and button under
 * one canvas through Element. Positions are literals that depend on one another: the aim line
 * starts in the yellow block and the sparks sit over the blue one, so moving a block means moving
 * its companion.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// A small stand-in arena shown until the game's own scene is wired in: a floor, a few coloured blocks,
/// the camera and the sun, an aim line, a fountain of sparks and a title over it all. It exercises
/// every kind of drawable, so it also serves the draw benchmark.
/// </summary>
public static class PlaceholderScene
{
    public static void Build()
    {
        var cube = Primitives.Cube();

        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, 9f, -11f);
        // The direction is the camera's position negated, which centres the view on the world
        // origin; change both together.
        camera.Transform.Rotation = Rotations.LookRotation(new Vector3(0f, -9f, 11f), Vector3.UnitY);
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.ClearColor = new Color(0.56f, 0.78f, 0.98f);

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotations.Euler(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Intensity = 0.95f;

        // Centre and height put the floor's top at y = 0 (-0.25 + 0.25), the level the walls and
        // blocks stand on. The side walls' inner faces meet its edges at x = 5 (5.25 - 0.25), and
        // the side towards the camera stays open.
        Block("Floor", cube, new Vector3(0f, -0.25f, 0f), new Vector3(10f, 0.5f, 14f), new Color(0.62f, 0.86f, 0.64f), false);
        Block("Wall Left", cube, new Vector3(-5.25f, 0.5f, 0f), new Vector3(0.5f, 1f, 14f), new Color(0.98f, 0.86f, 0.55f), false);
        Block("Wall Right", cube, new Vector3(5.25f, 0.5f, 0f), new Vector3(0.5f, 1f, 14f), new Color(0.98f, 0.86f, 0.55f), false);
        Block("Wall Back", cube, new Vector3(0f, 0.5f, 7.25f), new Vector3(11f, 1f, 0.5f), new Color(0.98f, 0.86f, 0.55f), false);
        Block("Red Block", cube, new Vector3(2.5f, 0.6f, 1f), new Vector3(1.2f, 1.2f, 1.2f), new Color(0.98f, 0.36f, 0.36f), true);
        Block("Blue Block", cube, new Vector3(-2.5f, 0.6f, 2.5f), new Vector3(1.2f, 1.2f, 1.2f), new Color(0.32f, 0.58f, 0.98f), true);
        var hero = Block("Yellow Block", cube, new Vector3(0f, 0.5f, -2f), new Vector3(1f, 1f, 1f), new Color(1f, 0.82f, 0.25f), true);
        // Block gives every piece its own material, so the outline stays on this block.
        hero.Materials[0].SetFloat(Material.OutlineSizeName, 0.06f);

        var aim = new SceneObject("Aim Line").AddComponent<LineDrawer>();
        // The bends stop 0.6 short of the inner wall faces: x = 4.4 against 5, z = 6.4 against 7.
        aim.SetPositions([new Vector3(0f, 0.5f, -2f), new Vector3(4.4f, 0.5f, 2.2f), new Vector3(-1.5f, 0.5f, 6.4f)]);
        aim.StartWidth = 0.14f;
        aim.EndWidth = 0.08f;
        aim.StartColor = new Color(1f, 1f, 1f, 0.95f);
        aim.EndColor = new Color(1f, 0.5f, 0.3f, 0.5f);

        var sparks = new SceneObject("Sparks");
        sparks.Transform.Position = new Vector3(-2.5f, 1.3f, 2.5f);
        // Forward points straight up, so the up hint has to be another axis; UnitY would be
        // parallel to it.
        sparks.Transform.Rotation = Rotations.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        var fountain = sparks.AddComponent<ParticleEmitter>();
        fountain.Looping = true;
        fountain.Additive = true;
        fountain.Rate = 40f;
        fountain.Lifetime = 1.1f;
        fountain.StartSpeed = 4.5f;
        fountain.SpreadAngle = 28f;
        fountain.StartSize = 0.22f;
        fountain.EndSize = 0.05f;
        fountain.StartColor = new Color(1f, 0.95f, 0.5f);
        // Zero alpha lets a spark fade out by the end of its life instead of vanishing abruptly.
        fountain.EndColor = new Color(1f, 0.35f, 0.2f, 0f);

        BuildTitle();
    }

    private static void BuildTitle()
    {
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();

        var title = Element("Title", canvasObject.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -170f), new Vector2(900f, 160f));
        var label = title.SceneObject.AddComponent<Label>();
        label.Text = "KORVANE";
        label.FontSize = 130f;
        label.Color = Color.White;

        var subtitle = Element("Subtitle", canvasObject.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -290f), new Vector2(900f, 80f));
        var sub = subtitle.SceneObject.AddComponent<Label>();
        sub.Text = "drag to aim, release to fly";
        sub.FontSize = 50f;
        sub.Color = new Color(1f, 1f, 1f, 0.9f);

        var button = Element("Play", canvasObject.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 260f), new Vector2(560f, 170f));
        var panel = button.SceneObject.AddComponent<Image>();
        panel.Color = new Color(1f, 0.45f, 0.3f);
        panel.CornerRadius = 60f;
        button.SceneObject.AddComponent<Button>();
        // Child of the button, centred and equal in size, so it moves along with it; a resize must
        // be made in both places.
        var caption = Element("Caption", button.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560f, 170f));
        var text = caption.SceneObject.AddComponent<Label>();
        text.Text = "PLAY";
        text.FontSize = 80f;
    }

    /// <summary>A UI element anchored (and pivoted) at <paramref name="anchor"/> of its parent.</summary>
    private static RectTransform Element(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rect = new SceneObject(name, parent).AddComponent<RectTransform>();
        // Equal minimum and maximum anchors prevent stretching, so size is the full size. With the
        // pivot there too, position runs edge to edge: anchor y = 0 and offset 260 put the
        // button's bottom 260 above its parent's.
        rect.Place(anchor, anchor, anchor, position, size);
        return rect;
    }

    private static MeshRenderer Block(string name, Mesh mesh, Vector3 position, Vector3 size, Color color, bool castsShadow)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        // Size equals the final extents only for a mesh one unit wide and centred on its origin.
        obj.Transform.LocalScale = size;
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(name, color);
        renderer.CastsShadow = castsShadow;
        return renderer;
    }
}
