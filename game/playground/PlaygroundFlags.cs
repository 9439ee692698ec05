/*
 * Builds a flag as a small object tree: a root placed at the flag's position, with a pole and a
 * cloth hung under it as scaled cubes. Both parts go through one helper and share a single mesh
 * and two materials held in static fields, so flags differ just in name and place.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>A flag: a thin pole with a cloth, drawn only (no collider, so walkers' looks at the ground pass it by).</summary>
public static class PlaygroundFlags
{
    private static readonly Mesh Cube = Primitives.Cube();
    private static readonly Material Pole = new("flag pole", new Color(0.9f, 0.9f, 0.92f));
    private static readonly Material Cloth = new("flag cloth", new Color(1f, 0.35f, 0.2f));

    public static SceneObject Build(PlaygroundFlag flag, Transform parent)
    {
        var root = new SceneObject(flag.Name, parent);
        root.Transform.Position = flag.Position;
        // With a unit cube, the pole is 1.6 high and centred at 0.8, so its foot rests on the
        // root's position; changing the height means moving the centre to half of it.
        Part("Pole", root.Transform, new Vector3(0f, 0.8f, 0f), new Vector3(0.06f, 1.6f, 0.06f), Pole);
        Part("Cloth", root.Transform, new Vector3(0.3f, 1.35f, 0f), new Vector3(0.55f, 0.35f, 0.03f), Cloth);
        return root;
    }

    private static void Part(string name, Transform parent, Vector3 position, Vector3 size, Material material)
    {
        var part = new SceneObject(name, parent);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = size;
        part.AddComponent<MeshFilter>().Mesh = Cube;
        part.AddComponent<MeshRenderer>().SharedMaterial = material;
    }
}
