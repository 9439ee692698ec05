namespace Engine.Physics;

/// <summary>One transform a <see cref="ParentConstraint"/> follows, with its weight (0..1).</summary>
[Serializable]
public sealed class ConstraintSource
{
    public Transform? sourceTransform;
    public float weight = 1f;

    public ConstraintSource()
    {
    }

    public ConstraintSource(Transform sourceTransform, float weight)
    {
        this.sourceTransform = sourceTransform;
        this.weight = weight;
    }

    public Transform? SourceTransform
    {
        get => sourceTransform;
        set => sourceTransform = value;
    }

    public float Weight
    {
        get => weight;
        set => weight = value;
    }
}
