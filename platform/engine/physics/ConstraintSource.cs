using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// One transform a <see cref="ParentConstraint"/> follows, with its weight (0..1) and the constrained
/// object's pose relative to it (position in the source's unscaled local frame, rotation relative to the
/// source's); zero offsets put the object exactly on the source.
/// </summary>
[Serializable]
public sealed class ConstraintSource
{
    public Transform? sourceTransform;
    public float weight = 1f;
    public Vector3 translationOffset;
    public Quaternion rotationOffset = Quaternion.Identity;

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

    public Vector3 TranslationOffset
    {
        get => translationOffset;
        set => translationOffset = value;
    }

    public Quaternion RotationOffset
    {
        get => rotationOffset;
        set => rotationOffset = value;
    }
}
