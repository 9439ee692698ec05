/*
 * Builds the objects an aim test needs through code instead of level files. Wall and Cuttable
 * place scaled box colliders on different layers, and Ray makes a ReflectiveRay whose mask picks
 * out only the walls' layer, wired to new line and marker templates. The builders create scene
 * objects, so an engine should be running before they are called.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Tests.Support;

/// <summary>Small builders for aim scenes: surfaces the path bounces off, cuttable boxes and the ray.</summary>
public static class AimScene
{
    /// <summary>
    /// Wall and the mask in Ray both use this value; if they differed, the ray would no longer
    /// bounce off the walls.
    /// </summary>
    public const int ReflectiveLayer = 8;

    public static readonly ColorGradient Gradient = new(new Color(1f, 0f, 0f), new Color(0f, 0f, 1f));

    /// <summary>A box surface on the reflective layer, centred at <paramref name="center"/>.</summary>
    public static SceneObject Wall(Vector3 center, Vector3 size, string tag = "Untagged")
    {
        var wall = new SceneObject("Wall") { Tag = tag, Layer = ReflectiveLayer };
        wall.Transform.Position = center;
        // The size is applied as scale and the collider keeps its default dimensions.
        wall.Transform.LocalScale = size;
        wall.AddComponent<BoxCollider>();
        return wall;
    }

    /// <summary>A cuttable box on the default layer whose renderer has <paramref name="materials"/> materials.</summary>
    public static DestructableObject Cuttable(Vector3 center, Vector3 size, int materials = 1)
    {
        var obj = new SceneObject("Cuttable");
        obj.Transform.Position = center;
        obj.Transform.LocalScale = size;
        obj.AddComponent<BoxCollider>();
        var renderer = obj.AddComponent<MeshRenderer>();
        // Each slot gets its own material, named Body0, Body1 and so on, so a test can tell them
        // apart. Zero gives an empty array.
        var shared = new Material[materials];
        for (int i = 0; i < materials; i++)
        {
            shared[i] = new Material("Body" + i, Color.White);
        }

        renderer.SharedMaterials = shared;
        var cuttable = obj.AddComponent<DestructableObject>();
        // The field is assigned by hand, as the component is added here without a prepared object
        // behind it.
        cuttable.renderer = renderer;
        return cuttable;
    }

    /// <summary>An aim ray at <paramref name="position"/> looking along <paramref name="forward"/>, bouncing off the reflective layer.</summary>
    public static ReflectiveRay Ray(Vector3 position, Vector3 forward, float maxLength = 10f, float hitOffset = 0.2f, int maxVisualizeNode = 4)
    {
        var obj = new SceneObject("Aim Ray");
        // The object stays inactive until all fields are set, so the ray component first becomes
        // active with its templates, mask and limits in place.
        obj.SetActive(false);
        obj.Transform.Position = position;
        obj.Transform.Rotation = Rotations.LookRotation(forward, Vector3.UnitY);
        var ray = obj.AddComponent<ReflectiveRay>();
        ray.maxLength = maxLength;
        ray.hitOffset = hitOffset;
        ray.maxVisualizeNode = maxVisualizeNode;
        // The mask has one bit per layer: 1 << 8 = 256 selects layer 8 alone, which leaves out
        // Cuttable boxes on the default layer.
        ray.reflectiveMask = new LayerMask(1 << ReflectiveLayer);
        ray.colorGradient = Gradient;
        ray.lineTemplate = LineTemplate();
        ray.impactVisualTemplate = MarkerTemplate();
        obj.SetActive(true);
        return ray;
    }

    /// <summary>
    /// Every call creates a new template, so rays do not share one.
    /// </summary>
    public static LineDrawer LineTemplate()
    {
        var template = SceneObject.CreateTemplate("Leg");
        return template.AddComponent<LineDrawer>();
    }

    public static ImpactPoint MarkerTemplate()
    {
        var template = SceneObject.CreateTemplate("Marker");
        var renderer = template.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material("Marker", Color.White);
        var marker = template.AddComponent<ImpactPoint>();
        // The marker works from its own renderer list, so the renderer has to be added to it
        // besides being on the object.
        marker.renderers.Add(renderer);
        return marker;
    }
}
