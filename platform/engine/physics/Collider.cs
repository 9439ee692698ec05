using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>
/// Base of all colliders. A collider belongs to the nearest <see cref="RigidBody"/> on its object or an
/// ancestor (several colliders under one body make a compound body); without one it is static. Triggers
/// report overlaps (trigger callbacks) instead of colliding. A collider is in the physics world while it is
/// enabled and its object is active; it takes its object's scale.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Reports overlaps (trigger callbacks) instead of colliding. Default false.</summary>
    public bool isTrigger;

    internal readonly List<RigidBodyShape> Shapes = [];
    internal RigidBody? Body;
    internal Jitter2.Dynamics.RigidBody? StaticBody;
    internal bool InWorld;

    /// <summary>Where this collider sits in its world's list of colliders that belong to bodies; -1 when it is in none.</summary>
    internal int BodyColliderIndex = -1;
    internal int Id;
    internal int TrackedVersion;
    internal int QueryStamp;
    internal Matrix4x4 RelativePose;
    internal int BuiltSignature;

    /// <summary>Built while its scale was zero (or not finite): it has no shapes until the scale returns.</summary>
    internal bool DegenerateScale;

    /// <summary>Out of the physics world while its pose cannot be built (not finite, or far beyond any arena).</summary>
    internal bool Parked;

    /// <summary>A hash of the designer fields the shapes are built from; a change is picked up at the next step.</summary>
    internal virtual int Signature => isTrigger ? 1 : 0;

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            GeometryChanged();
        }
    }

    /// <summary>The body this collider belongs to, or null while it is static or out of the world.</summary>
    public RigidBody? AttachedRigidBody => Body;

    /// <summary>World-space box around the collider (empty at the object's position while it is out of the world).</summary>
    public Bounds Bounds
    {
        get
        {
            // A move may still be waiting to reach the shapes.
            if (Transform.PhysicsQueued) PhysicsWorld.Current?.SyncTransforms();
            if (Shapes.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var box = Shapes[0].WorldBoundingBox;
            for (int i = 1; i < Shapes.Count; i++)
            {
                var other = Shapes[i].WorldBoundingBox;
                box = Jitter2.LinearMath.JBoundingBox.CreateMerged(box, other);
            }
            return Bounds.FromMinMax(box.Min.ToV(), box.Max.ToV());
        }
    }

    /// <summary>
    /// Adds this collider's shapes, in its own unscaled local space, to <paramref name="into"/>; adds none
    /// (after logging why) when its data cannot make a shape.
    /// </summary>
    internal abstract void BuildShapes(List<RigidBodyShape> into);

    /// <summary>Placement of the built shapes inside the object's local space (centre offset, axis).</summary>
    internal virtual Matrix4x4 ShapeOffset => Matrix4x4.Identity;

    protected override void OnEnable() => PhysicsWorld.Current?.AddCollider(this);

    protected override void OnDisable() => PhysicsWorld.Current?.RemoveCollider(this);

    /// <summary>Rebuilds the shapes after a change of the collider's own data while it is in the world.</summary>
    protected void GeometryChanged()
    {
        if (InWorld) PhysicsWorld.Current?.RebuildCollider(this);
    }
}
