using System.Numerics;

namespace Engine.Animation;

/// <summary>A bone's local rotation at <see cref="Time"/> seconds into a clip.</summary>
public readonly record struct RotationKey(float Time, Quaternion Value) : ITimedKey;
