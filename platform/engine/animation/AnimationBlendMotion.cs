namespace Engine.Animation;

/// <summary>One clip of an <see cref="AnimationBlend1D"/>, played fully when the parameter equals <see cref="Threshold"/>.</summary>
public readonly record struct AnimationBlendMotion(float Threshold, AnimationClip Clip);
