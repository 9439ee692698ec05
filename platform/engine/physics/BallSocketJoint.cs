using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Engine.Physics;

/// <summary>
/// A ball-and-socket joint with an optional cone limit (how far the connected body's axis may swing away
/// from this body's) and twist limits about that axis; the limits act only when reached. Angles in degrees.
/// </summary>
public sealed class BallSocketJoint : PhysicsJoint
{
    /// <summary>The swing axis in this object's local space. Default +y.</summary>
    public Vector3 axis = Vector3.UnitY;

    /// <summary>Largest swing away from <see cref="axis"/>, degrees; 0 or less means no cone limit. Default 45.</summary>
    public float coneAngle = 45f;

    /// <summary>Whether twisting about the axis is limited to <see cref="minTwist"/>..<see cref="maxTwist"/>. Default true.</summary>
    public bool limitTwist = true;

    public float minTwist = -30f;

    public float maxTwist = 30f;

    internal override void Build(Jitter2.World world, Jitter2.Dynamics.RigidBody a, Jitter2.Dynamics.RigidBody b, List<Constraint> into)
    {
        var socket = world.CreateConstraint<BallSocket>(a, b);
        socket.Initialize(WorldAnchor.ToJ());
        into.Add(socket);
        var worldAxis = Vector3.Normalize(Transform.TransformDirection(axis.LengthSquared() > 0f ? axis : Vector3.UnitY)).ToJ();
        if (coneAngle > 0f)
        {
            var cone = world.CreateConstraint<ConeLimit>(a, b);
            cone.Initialize(worldAxis, AngularLimit.FromDegree(0f, MathF.Min(coneAngle, 179f)));
            into.Add(cone);
        }
        if (limitTwist)
        {
            var twist = world.CreateConstraint<TwistAngle>(a, b);
            twist.Initialize(worldAxis, worldAxis, AngularLimit.FromDegree(MathF.Min(minTwist, maxTwist), MathF.Max(minTwist, maxTwist)));
            into.Add(twist);
        }
    }
}
