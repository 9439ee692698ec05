using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Korvane;

/// <summary>
/// The Playground's crate walls: a box placer per wall fills its box with crates, each a static box
/// collider, placed while the Playground is built so the navigation mesh (built at its first frame) sees
/// them and walkers route around them.
/// </summary>
public static class PlaygroundCrates
{
    /// <summary>A crate is this share of the grid step, so neighbours read as separate crates.</summary>
    public const float CrateFill = 0.94f;

    private static readonly Mesh Cube = Primitives.Cube();
    private static readonly Material Wood = new("crate", new Color(0.74f, 0.52f, 0.3f));

    /// <summary>The wall's placer, its crates already placed under it.</summary>
    public static BoxObjectPlacer Build(PlaygroundCrateWall wall, Transform parent)
    {
        var obj = new SceneObject(wall.Name, parent);
        obj.Transform.Position = wall.Position;
        obj.Transform.Rotation = Rotations.Euler(0f, wall.Yaw, 0f);
        var placer = obj.AddComponent<BoxObjectPlacer>();
        placer.size = wall.Size;
        placer.spacing = wall.Spacing;
        placer.fillInterior = wall.FillInterior;
        placer.ObjectTemplate = Crate(wall.Spacing * CrateFill);
        placer.UpdatePlacing();
        return placer;
    }

    /// <summary>A crate of <paramref name="size"/>: the copies keep the template's scale.</summary>
    private static SceneObject Crate(Vector3 size)
    {
        var crate = SceneObject.CreateTemplate("Crate");
        crate.Transform.LocalScale = size;
        crate.AddComponent<MeshFilter>().Mesh = Cube;
        crate.AddComponent<MeshRenderer>().SharedMaterial = Wood;
        crate.AddComponent<BoxCollider>();
        return crate;
    }
}
