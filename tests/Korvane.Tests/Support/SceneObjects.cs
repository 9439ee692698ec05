/*
 * Walks the current host's scene depth-first from each root and gathers the live objects that
 * match, parents before their children.
 */
using Engine;

namespace Korvane.Tests.Support;

/// <summary>Looks up live scene objects by name, the whole scene tree included.</summary>
public static class SceneObjects
{
    public static List<SceneObject> Named(string name)
    {
        var found = new List<SceneObject>();
        foreach (SceneObject root in EngineHost.RequireCurrent().Scene.RootObjects)
        {
            Collect(root.Transform, name, found);
        }

        return found;
    }

    private static void Collect(Transform transform, string name, List<SceneObject> found)
    {
        SceneObject obj = transform.SceneObject;
        // Matches by prefix, so "Level" also finds "Level2". Names with "-Child" are left out,
        // which keeps the child made by Levels.Template from being counted beside its root.
        if (obj.Name.StartsWith(name, StringComparison.Ordinal) && !obj.IsDestroyed && !obj.Name.Contains("-Child"))
        {
            found.Add(obj);
        }

        for (int i = 0; i < transform.ChildCount; i++)
        {
            Collect(transform.GetChild(i), name, found);
        }
    }
}
