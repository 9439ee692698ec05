namespace Engine.Physics;

/// <summary>The body and colliders that sit on one transform, so a move of that transform finds them at once.</summary>
internal sealed class PhysicsLink
{
    public RigidBody? Body;
    public readonly List<Collider> Colliders = [];

    public bool IsEmpty => Body is null && Colliders.Count == 0;

    public static PhysicsLink Of(Transform t) => t.PhysicsLink ??= new PhysicsLink();

    /// <summary>Drops the link once nothing of the physics sits on the transform, so its moves are no longer queued.</summary>
    public static void Release(Transform t)
    {
        if (t.PhysicsLink is { IsEmpty: true }) t.PhysicsLink = null;
    }
}
