namespace Engine.Physics;

/// <summary>
/// Makes its object follow the pose of its weighted source transforms, as if it were their child.
/// Data only so far: the sources and the on/off switch; the late stage that applies it reads them.
/// </summary>
public sealed class ParentConstraint : Component
{
    /// <summary>Whether the constraint moves its object; on by default.</summary>
    public bool constraintActive = true;

    public List<ConstraintSource> sources = new();

    public bool ConstraintActive
    {
        get => constraintActive;
        set => constraintActive = value;
    }

    /// <summary>The sources in the order they were added.</summary>
    public IReadOnlyList<ConstraintSource> Sources => sources;

    /// <summary>Adds a source and returns its index.</summary>
    public int AddSource(ConstraintSource source)
    {
        sources.Add(source);
        return sources.Count - 1;
    }

    public void RemoveSource(int index) => sources.RemoveAt(index);
}
