using System.Numerics;

namespace Engine.Physics;

/// <summary>One hit of a ray or sphere cast, in world space.</summary>
public struct RayHit
{
    /// <summary>The point of contact on the hit collider's surface.</summary>
    public Vector3 Point;

    /// <summary>Unit surface normal at <see cref="Point"/>, facing the caster.</summary>
    public Vector3 Normal;

    /// <summary>How far the ray (or the sphere's centre) travelled to the hit, in world units; 0 when it starts inside.</summary>
    public float Distance;

    /// <summary>The collider that was hit.</summary>
    public Collider Collider;

    /// <summary>The body the hit collider belongs to, or null for a static collider.</summary>
    public readonly RigidBody? RigidBody => Collider?.AttachedRigidBody;

    /// <summary>The hit collider's transform.</summary>
    public readonly Transform Transform => Collider.Transform;

    public readonly SceneObject SceneObject => Collider.SceneObject;
}
