using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// A collider's geometry as Jitter2 sees it: the collider's own shape, placed by its centre, scale and its
/// pose relative to the body it belongs to. Knowing its collider lets every query and contact map a
/// Jitter2 proxy back to our component without a lookup.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix transform)
        : base(inner, translation, transform)
    {
        Owner = owner;
    }

    public Collider Owner { get; }
}
