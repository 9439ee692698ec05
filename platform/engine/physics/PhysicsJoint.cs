using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Base of the joints that tie the body on this object to <see cref="connectedBody"/> (ragdoll limbs).
/// The joint is built in world space from the bodies' poses when both are in the world, and the two
/// bodies stop colliding with each other while it exists.
/// </summary>
public abstract class PhysicsJoint : Component
{
    /// <summary>The other body; the joint does nothing without one.</summary>
    public RigidBody? connectedBody;

    /// <summary>The joint's pivot in this object's local space. Default zero (the object's origin).</summary>
    public Vector3 anchor;

    internal bool Built;

    /// <summary>The body on this object.</summary>
    public RigidBody? Body => GetComponent<RigidBody>();

    /// <summary>The pivot in world space.</summary>
    public Vector3 WorldAnchor => Transform.TransformPoint(anchor);

    protected override void OnEnable() => PhysicsWorld.Current?.Joints.Add(this);

    protected override void OnDisable() => PhysicsWorld.Current?.Joints.Remove(this);

    /// <summary>Creates the Jitter2 constraints between the two (in-world) bodies; returns them for removal.</summary>
    internal abstract void Build(Jitter2.World world, Jitter2.Dynamics.RigidBody a, Jitter2.Dynamics.RigidBody b, List<Jitter2.Dynamics.Constraints.Constraint> into);
}
