namespace Engine.Animation;

/// <summary>A named value that transitions test; each controller holds its own value, starting at <see cref="DefaultValue"/> (bools as 0 or 1).</summary>
public readonly record struct AnimationParameter(string Name, AnimationParameterKind Kind, float DefaultValue);
