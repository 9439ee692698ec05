using System.Numerics;
using Engine;
using Engine.Rendering;
using Korvane;

/// <summary>
/// A catalogue of stand-in levels built in code: each is a small arena with a pillar (green for a level
/// that will be won, red for one that will be lost) and ends by itself after a few seconds.
/// </summary>
public static class PlaceholderLevels
{
    /// <summary>Four levels: won, won, lost, won; each ends after <paramref name="secondsPerLevel"/> seconds.</summary>
    public static LevelStorage CreateCatalogue(float secondsPerLevel = 3f)
    {
        var catalogue = new LevelStorage { Name = "PlaceholderCatalogue" };
        bool[] outcomes = [true, true, false, true];
        for (int i = 0; i < outcomes.Length; i++)
        {
            catalogue.levelAssets.Add(CreateLevel($"Placeholder Level {i + 1}", secondsPerLevel, outcomes[i], i));
        }

        return catalogue;
    }

    /// <summary>One stand-in level as a template-based asset.</summary>
    public static TemplateBasedLevelAsset CreateLevel(string name, float secondsToEnd, bool won, int variant = 0)
    {
        SceneObject root = SceneObject.CreateTemplate(name);
        Mesh cube = Primitives.Cube();
        Block(root, "Floor", cube, new Vector3(0f, -0.25f, 0f), new Vector3(10f, 0.5f, 14f), new Color(0.62f, 0.86f, 0.64f));
        Block(root, "Wall Left", cube, new Vector3(-5.25f, 0.5f, 0f), new Vector3(0.5f, 1f, 14f), new Color(0.98f, 0.86f, 0.55f));
        Block(root, "Wall Right", cube, new Vector3(5.25f, 0.5f, 0f), new Vector3(0.5f, 1f, 14f), new Color(0.98f, 0.86f, 0.55f));
        Block(root, "Wall Back", cube, new Vector3(0f, 0.5f, 7.25f), new Vector3(11f, 1f, 0.5f), new Color(0.98f, 0.86f, 0.55f));
        float x = -3f + 2f * (variant % 4);
        Color pillar = won ? new Color(0.3f, 0.8f, 0.45f) : new Color(0.95f, 0.35f, 0.35f);
        Block(root, "Pillar", cube, new Vector3(x, 1f, 2f), new Vector3(1f, 2f, 1f), pillar);

        var controller = (PlaceholderLevelController)root.AddComponent(
            new PlaceholderLevelController { secondsToEnd = secondsToEnd, won = won });
        return new TemplateBasedLevelAsset { Name = name, levelTemplate = controller };
    }

    private static void Block(SceneObject root, string name, Mesh mesh, Vector3 position, Vector3 size, Color color)
    {
        var obj = new SceneObject(name, root.Transform);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = size;
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(name, color);
    }
}
