using Engine;

namespace Korvane.Tests.Support;

/// <summary>Builds level templates, level assets and catalogues in code.</summary>
public static class Levels
{
    /// <summary>A template level that ends after <paramref name="framesToEnd"/> frames (0: never by itself).</summary>
    public static TemplateBasedLevelAsset Template(string name, int framesToEnd = 3, bool victory = true)
    {
        SceneObject root = SceneObject.CreateTemplate(name);
        new SceneObject(name + "-Child", root.Transform);
        TestLevel level = root.AddComponent<TestLevel>();
        level.framesToEnd = framesToEnd;
        level.victory = victory;
        return new TemplateBasedLevelAsset { Name = name, levelTemplate = level };
    }

    public static LevelStorage Catalogue(params LevelAsset[] levels)
    {
        var storage = new LevelStorage { Name = "TestCatalogue" };
        storage.levelAssets.AddRange(levels);
        return storage;
    }
}
