using System.Numerics;

namespace Engine.Animation;

/// <summary>A bone's local position (parent space, world units) at <see cref="Time"/> seconds into a clip.</summary>
public readonly record struct PositionKey(float Time, Vector3 Value) : ITimedKey;
