using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>
/// A capsule collider: a cylinder with hemispherical caps, <see cref="height"/> tall overall (caps included)
/// along the local axis <see cref="direction"/> (0 = x, 1 = y, 2 = z), around <see cref="center"/>.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    /// <summary>Centre in the object's local space. Default zero.</summary>
    public Vector3 center;

    /// <summary>Radius of the caps and the cylinder, local units. Default 0.5.</summary>
    public float radius = 0.5f;

    /// <summary>Overall height including both caps, local units; never less than two radii. Default 2.</summary>
    public float height = 2f;

    /// <summary>Local axis of the capsule: 0 = x, 1 = y, 2 = z. Default 1.</summary>
    public int direction = 1;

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

    public float Height
    {
        get => height;
        set { height = value; GeometryChanged(); }
    }

    public int Direction
    {
        get => direction;
        set { direction = value; GeometryChanged(); }
    }

    internal override int Signature => HashCode.Combine(base.Signature, center, radius, height, direction);

    internal override Matrix4x4 ShapeOffset
    {
        get
        {
            // Jitter2's capsule runs along y; turn it onto the chosen axis.
            var turn = direction switch
            {
                0 => Matrix4x4.CreateRotationZ(MathF.PI / 2f),
                2 => Matrix4x4.CreateRotationX(MathF.PI / 2f),
                _ => Matrix4x4.Identity,
            };
            return turn * Matrix4x4.CreateTranslation(center);
        }
    }

    internal override void BuildShapes(List<RigidBodyShape> into)
    {
        float r = MathF.Max(MathF.Abs(radius), 1e-4f);
        float cylinder = MathF.Max(0f, height - 2f * r);
        into.Add(new CapsuleShape(r, cylinder));
    }
}
