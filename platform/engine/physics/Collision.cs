using System.Numerics;

namespace Engine.Physics;

/// <summary>What a collision callback receives: the other collider, contact points and the relative velocity.</summary>
public sealed class Collision
{
    /// <summary>The collider of the other party.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>Contact points in world space.</summary>
    public IReadOnlyList<Vector3> ContactPoints => contactPoints;

    internal readonly List<Vector3> contactPoints = [];

    /// <summary>Velocity of this party relative to the other, in world units per second.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;
}
