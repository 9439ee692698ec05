namespace Engine.Physics;

/// <summary>
/// Base of all colliders. A collider belongs to the nearest <c>RigidBody</c> on its object or an ancestor;
/// without one it is static. Triggers report overlaps instead of colliding.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Reports overlaps (trigger callbacks) instead of colliding.</summary>
    public bool isTrigger;

    public bool IsTrigger
    {
        get => isTrigger;
        set => isTrigger = value;
    }
}
