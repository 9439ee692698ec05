using Engine;

namespace Korvane;

/// <summary>
/// A level-building aid that places copies of one object template as children of its own object.
/// Placement is a one-off action of a caller; nothing places objects by itself while the game runs.
/// </summary>
public abstract class ObjectPlacer : Component
{
    /// <summary>The template copied into every placed cell.</summary>
    [Setting] protected SceneObject? objectTemplate;

    /// <summary>The template copied into every placed cell.</summary>
    public SceneObject? ObjectTemplate { get => objectTemplate; set => objectTemplate = value; }

    /// <summary>Removes the old children, then places a fresh copy per cell.</summary>
    public abstract void UpdatePlacing();

    /// <summary>Removes every child of the placer (at the end of the frame in a scene).</summary>
    public abstract void Clear();

    /// <summary>How many objects <see cref="UpdatePlacing"/> places.</summary>
    public abstract int GetObjectCount();
}
