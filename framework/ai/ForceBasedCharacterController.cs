using System.Numerics;
using Engine;
using Engine.Physics;

namespace Korvane;

/// <summary>
/// Moves a character by forces on one rigid body: while on the ground it pushes the body toward the
/// desired horizontal velocity each physics step and turns it toward its direction of travel. The body
/// is moved out of the character's hierarchy at creation, and the character's own object follows it
/// through a parent constraint. Disabled, the body is kinematic with its collider off and the character
/// is free to be placed by other code.
/// </summary>
public class ForceBasedCharacterController : Component
{
    private static readonly Vector3 Up = Vector3.UnitY;

    /// <summary>The simulated body of the character; must be set.</summary>
    public RigidBody? rb;

    /// <summary>Desired horizontal speed for a move direction of length 1, world units per second.</summary>
    public float speed = 10f;

    public float adaptiveForceMultiplierMax = 5f;

    /// <summary>Multiplied by the step length to give the steering multiplier while the target is not met.</summary>
    public float adaptiveForceIncreaseSpeed = 2f;

    /// <summary>Turning speed toward the direction of travel, degrees per second.</summary>
    public float rotationSpeed = 360f;

    private float currentAdaptiveForceMultiplier = 1f;
    private Vector3 targetXZVelocity;
    private ParentConstraint? constraint;

    /// <summary>The steering multiplier used at the next step.</summary>
    public float CurrentAdaptiveForceMultiplier => currentAdaptiveForceMultiplier;

    /// <summary>The move direction last set, without its vertical part.</summary>
    public Vector3 TargetXZVelocity => targetXZVelocity;

    /// <summary>The constraint that makes the character follow the body (made at creation).</summary>
    public ParentConstraint? Constraint => constraint;

    /// <summary>Sets the desired move direction; its length scales <see cref="speed"/>; the vertical part is dropped.</summary>
    public void SetMoveDirection(Vector3 moveVector) => targetXZVelocity = moveVector - Up * Vector3.Dot(moveVector, Up);

    /// <summary>Turns the body at once to the heading of <paramref name="rotation"/> (yaw only).</summary>
    public void SetRotation(Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var flat = forward - Up * Vector3.Dot(forward, Up);
        rb!.Rotation = Rotations.LookRotation(flat, Up);
    }

    /// <summary>Whether something lies within 0.1 under the character's origin (a short sphere cast down from 0.3 above it).</summary>
    public bool OnGround()
    {
        var t = Transform;
        var up = t.Up;
        return PhysicsQuery.SphereCast(t.Position + up * 0.3f, 0.2f, -up, out _, 0.2f, LayerMask.DefaultRaycastLayers, TriggerRule.UseGlobal);
    }

    protected override void OnCreate()
    {
        var body = rb!;
        body.Transform.SetParent(Transform.Parent, true);
        body.SceneObject.AddComponent<Link>().Controller = this;
        body.SceneObject.Name = Name + "_" + body.SceneObject.Name;
        constraint = SceneObject.AddComponent<ParentConstraint>();
        constraint.AddSource(new ConstraintSource(body.Transform, 1f));
        // The character keeps the pose it has relative to the body now (the body may sit off its origin).
        constraint.CaptureOffsets();
    }

    protected override void OnEnable()
    {
        if (constraint is null) return;
        var body = rb!;
        // While switched off the character may have been placed elsewhere (a flight): the body starts
        // again where the character is, rather than pulling it back to where the body was left.
        var source = constraint.GetSource(0);
        var bodyRotation = Quaternion.Normalize(Transform.Rotation * Quaternion.Conjugate(source.RotationOffset));
        body.Rotation = bodyRotation;
        body.Position = Transform.Position - Vector3.Transform(source.TranslationOffset, bodyRotation);
        constraint.ConstraintActive = true;
        var collider = body.GetComponent<Collider>();
        if (collider is not null) collider.Enabled = true;
        body.IsKinematic = false;
    }

    protected override void OnDisable()
    {
        if (constraint is null) return;
        constraint.ConstraintActive = false;
        var collider = rb!.GetComponent<Collider>();
        if (collider is not null) collider.Enabled = false;
        rb.IsKinematic = true;
    }

    protected override void OnDestroy()
    {
        if (rb.Exists()) SceneObject.Destroy(rb!.SceneObject);
    }

    protected override void OnPhysicsStep()
    {
        var body = rb!;
        float dt = Time.Delta;
        var v = body.Velocity;
        var horizontal = v - Up * Vector3.Dot(v, Up);
        var target = speed * targetXZVelocity;
        var steering = (target - horizontal) * currentAdaptiveForceMultiplier / dt;
        // A zero force changes nothing, so a character already at its target velocity (a standing
        // crowd) does not pay for the ground probe.
        if (steering != Vector3.Zero && OnGround()) body.AddForce(steering, ForceMode.Force);
        currentAdaptiveForceMultiplier = Vector3.DistanceSquared(horizontal, target) < 1e-10f
            ? 1f
            : Math.Clamp(dt * adaptiveForceIncreaseSpeed, 1f, adaptiveForceMultiplierMax);
        if (targetXZVelocity.Length() > 0.01f)
        {
            var current = body.Rotation;
            var turned = Rotations.RotateTowards(current, Rotations.LookRotation(targetXZVelocity, Up), dt * rotationSpeed);
            if (Rotations.Angle(current, turned) > 1e-4f) body.Rotation = turned;
        }
        body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>Lets whatever finds the body (a contact with its collider) reach its controller.</summary>
    public class Link : Component
    {
        public ForceBasedCharacterController? Controller;
    }
}
