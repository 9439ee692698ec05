namespace Engine;

/// <summary>A loaded scene: its name and its root objects in order (objects kept alive across loads included).</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = [];

    internal Scene(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<SceneObject> RootObjects => roots;
}
