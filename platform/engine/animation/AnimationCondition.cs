namespace Engine.Animation;

/// <summary>One test of a transition on the parameter at index <see cref="Parameter"/> of its graph.</summary>
public readonly record struct AnimationCondition(int Parameter, AnimationConditionMode Mode, float Threshold)
{
    public bool Holds(float value) => Mode switch
    {
        AnimationConditionMode.IsTrue => value != 0f,
        AnimationConditionMode.IsFalse => value == 0f,
        AnimationConditionMode.Greater => value > Threshold,
        AnimationConditionMode.Less => value < Threshold,
        _ => false,
    };
}
