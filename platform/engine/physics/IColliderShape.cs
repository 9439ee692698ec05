namespace Engine.Physics;

/// <summary>
/// A Jitter2 shape that knows the collider it was made for, so queries and contacts map a proxy back to
/// our component with a type check instead of a lookup.
/// </summary>
internal interface IColliderShape
{
    Collider Owner { get; }

    /// <summary>True for shapes placed through a transform (offset, turn, scale); false for bare shapes.</summary>
    bool IsPlaced { get; }
}
