using Engine;
using Engine.Physics;

/// <summary>A soft speed limit: the body gets <see cref="Drag"/> while faster than <see cref="VThreshold"/> and none otherwise.</summary>
public class VelocityDrag : Component
{
    private RigidBody? rb;

    /// <summary>The linear drag while fast.</summary>
    public float Drag = 1f;

    /// <summary>Speed above which <see cref="Drag"/> applies, world units per second.</summary>
    public float VThreshold = 20f;

    protected override void OnCreate() => rb = GetComponent<RigidBody>();

    protected override void OnPhysicsStep() => rb!.Drag = rb.Velocity.Length() > VThreshold ? Drag : 0f;
}
