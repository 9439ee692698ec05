using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>A box sitting exactly on its body's frame, with its scale folded into its size.</summary>
internal sealed class BareBoxShape(Collider owner, float x, float y, float z) : BoxShape(x, y, z), IColliderShape
{
    public Collider Owner { get; } = owner;

    public bool IsPlaced => false;
}

/// <summary>A sphere centred on its body's frame, with a uniform scale folded into its radius.</summary>
internal sealed class BareSphereShape(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;

    public bool IsPlaced => false;
}

/// <summary>A y-axis capsule centred on its body's frame, with a uniform scale folded into its size.</summary>
internal sealed class BareCapsuleShape(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Owner { get; } = owner;

    public bool IsPlaced => false;
}
