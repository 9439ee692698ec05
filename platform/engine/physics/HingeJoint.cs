using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Engine.Physics;

/// <summary>A hinge about <see cref="axis"/> through the anchor, optionally limited to <see cref="minAngle"/>..<see cref="maxAngle"/> degrees.</summary>
public sealed class HingeJoint : PhysicsJoint
{
    /// <summary>The hinge axis in this object's local space. Default +x.</summary>
    public Vector3 axis = Vector3.UnitX;

    /// <summary>Whether the angle is limited. Default true.</summary>
    public bool useLimits = true;

    public float minAngle = -90f;

    public float maxAngle;

    internal override void Build(Jitter2.World world, Jitter2.Dynamics.RigidBody a, Jitter2.Dynamics.RigidBody b, List<Constraint> into)
    {
        var worldAxis = Vector3.Normalize(Transform.TransformDirection(axis.LengthSquared() > 0f ? axis : Vector3.UnitX)).ToJ();
        var limit = useLimits ? AngularLimit.FromDegree(MathF.Min(minAngle, maxAngle), MathF.Max(minAngle, maxAngle)) : AngularLimit.Full;
        var hinge = new Jitter2.Dynamics.Constraints.HingeJoint(world, a, b, WorldAnchor.ToJ(), worldAxis, limit, JointDrive.None);
        foreach (var c in hinge.Constraints) into.Add(c);
    }
}
