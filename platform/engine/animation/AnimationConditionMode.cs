namespace Engine.Animation;

public enum AnimationConditionMode
{
    /// <summary>A bool parameter is true.</summary>
    IsTrue,

    /// <summary>A bool parameter is false.</summary>
    IsFalse,

    /// <summary>A float parameter is strictly greater than the threshold.</summary>
    Greater,

    /// <summary>A float parameter is strictly less than the threshold.</summary>
    Less,
}
