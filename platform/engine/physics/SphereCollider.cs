using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>A sphere collider of <see cref="radius"/> (local units) around <see cref="center"/>.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>Centre in the object's local space. Default zero.</summary>
    public Vector3 center;

    /// <summary>Radius in the object's local units. Default 0.5.</summary>
    public float radius = 0.5f;

    public Vector3 Center
    {
        get => center;
        set { center = value; GeometryChanged(); }
    }

    public float Radius
    {
        get => radius;
        set { radius = value; GeometryChanged(); }
    }

    internal override int Signature => HashCode.Combine(base.Signature, center, radius);

    internal override Matrix4x4 ShapeOffset => Matrix4x4.CreateTranslation(center);

    internal override void BuildShapes(List<RigidBodyShape> into) => into.Add(new SphereShape(MathF.Max(MathF.Abs(radius), 1e-4f)));
}
