using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// What a collision callback receives: the other party's collider, the contact points of this step and
/// the relative velocity. One report per party and contact, updated every step while the contact lasts;
/// the same report comes with the begin, stay and end callbacks.
/// </summary>
public sealed class Collision
{
    /// <summary>The collider of the other party.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>Contact points in world space, as of the last step the two touched.</summary>
    public IReadOnlyList<Vector3> ContactPoints => contactPoints;

    internal readonly List<Vector3> contactPoints = [];

    /// <summary>Velocity of this party relative to the other, in world units per second.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>The other party's body, or null when it is static.</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;

    /// <summary>The other party's scene object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;
}
