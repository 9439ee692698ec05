using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// A collider's geometry placed by its centre, scale and pose relative to the body it belongs to. Used
/// where a bare shape cannot express the placement (ray casts through it cost about three times more).
/// </summary>
internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    public ColliderShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix transform)
        : base(inner, translation, transform)
    {
        Owner = owner;
    }

    public Collider Owner { get; }

    public bool IsPlaced => true;
}
