using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>A box collider: <see cref="size"/> (full edge lengths, local units) around <see cref="center"/>.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Centre of the box in the object's local space. Default zero.</summary>
    public Vector3 center;

    /// <summary>Full edge lengths in the object's local units. Default (1, 1, 1).</summary>
    public Vector3 size = Vector3.One;

    public Vector3 Center
    {
        get => center;
        set { center = value; GeometryChanged(); }
    }

    public Vector3 Size
    {
        get => size;
        set { size = value; GeometryChanged(); }
    }

    internal override int Signature => HashCode.Combine(base.Signature, center, size);

    internal override Matrix4x4 ShapeOffset => Matrix4x4.CreateTranslation(center);

    internal override void BuildShapes(List<RigidBodyShape> into)
    {
        // Jitter2 needs a volume: a flat box keeps a sliver of thickness so it still stops things.
        const float minEdge = 1e-3f;
        into.Add(new BoxShape(
            MathF.Max(MathF.Abs(size.X), minEdge),
            MathF.Max(MathF.Abs(size.Y), minEdge),
            MathF.Max(MathF.Abs(size.Z), minEdge)));
    }
}
