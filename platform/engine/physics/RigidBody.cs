using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// A simulated body. Its colliders are those on its object and descendants that have no nearer body.
/// Dynamic bodies move under gravity, forces and contacts and write their pose back to the transform after
/// every physics step; kinematic bodies follow their transform (or <see cref="MovePosition"/>) and push
/// dynamic bodies without being pushed. The body leaves the world while its object is inactive.
/// Velocities are world units per second; angular velocity is radians per second about world axes.
/// </summary>
public sealed class RigidBody : Component
{
    /// <summary>Mass in kilograms; must be positive. Default 1.</summary>
    public float mass = 1f;

    /// <summary>Linear drag: each step the velocity is multiplied by 1 / (1 + drag × step). Default 0.</summary>
    public float drag;

    /// <summary>Angular drag, applied like <see cref="drag"/> to the angular velocity. Default 0.05.</summary>
    public float angularDrag = 0.05f;

    /// <summary>Whether gravity accelerates the body. Default true.</summary>
    public bool useGravity = true;

    /// <summary>Kinematic bodies follow their transform and ignore forces. Default false.</summary>
    public bool isKinematic;

    /// <summary>Keeps the body from rotating under contacts and forces (it can still be turned by code). Default false.</summary>
    public bool freezeRotation;

    internal Jitter2.Dynamics.RigidBody? Native;
    internal readonly List<Collider> Colliders = [];
    internal int TrackedVersion;
    internal int Depth;
    internal int Id;

    /// <summary>Out of the physics world while its pose cannot be simulated (not finite, or far beyond any arena).</summary>
    internal bool Parked;

    /// <summary>The bodies this one is jointed to (built joints only), so a sync can tell whether its pose matters to one that moves.</summary>
    internal readonly List<RigidBody> JointPartners = [];

    /// <summary>
    /// A kinematic body with no collider, jointed to no dynamic body, touches nothing and nothing pulls on
    /// it: a living character's ragdoll bones, following the animation. Its pose is pushed only once that
    /// changes (it turns dynamic, gains a collider or a dynamic partner), not at every move.
    /// </summary>
    internal bool FollowsUnseen
    {
        get
        {
            if (!isKinematic || Colliders.Count > 0) return false;
            for (int i = 0; i < JointPartners.Count; i++)
            {
                if (!JointPartners[i].isKinematic) return false;
            }
            return true;
        }
    }

    /// <summary>Whether the native body still has a pose its transform has moved away from.</summary>
    internal bool PoseIsStale => Native is not null && TrackedVersion != Transform.Version;

    /// <summary>This body's entry on its transform's link; kept while the transform stops queueing its moves.</summary>
    internal PhysicsLink? Link;

    /// <summary>Puts a body whose pose was left behind (see <see cref="FollowsUnseen"/>) where its transform is.</summary>
    internal void CatchUpPose()
    {
        Rewatch();
        if (PoseIsStale) SyncFromTransform();
    }

    /// <summary>Has the transform queue its moves for the physics again (a body that followed unseen stopped that).</summary>
    internal void Rewatch()
    {
        if (Link is null || Native is null) return;
        if (Transform.PhysicsLink is null) Transform.PhysicsLink = Link;
    }

    private Vector3 velocity;
    private Vector3 angularVelocity;
    private Vector3 pendingVelocityRate;
    private Vector3 pendingTorque;
    private (float Linear, float Angular) appliedDamping;

    // The drag, angular drag and step length appliedDamping was worked out from (NaN: not yet).
    private float dampedDrag = float.NaN, dampedAngularDrag = float.NaN, dampedStep = float.NaN;
    private bool appliedKinematic;
    private bool appliedFreeze;
    private bool appliedGravity;
    private float appliedMass;
    private bool hasMoveTarget;

    /// <summary>A kinematic move (MovePosition, MoveRotation) waits for the next step.</summary>
    internal bool HasMoveTarget => hasMoveTarget;

    /// <summary>
    /// Whether a step of <paramref name="dt"/> has anything to do for this body before Jitter2 steps:
    /// designer fields written directly, a kinematic move, forces, or drag not yet given to Jitter2. A
    /// kinematic body that only follows its transform (a living character's ragdoll bones, a held gun) and
    /// a dynamic one left to itself have none, and the step passes them by.
    /// </summary>
    internal bool NeedsStepWork(float dt) =>
        appliedKinematic != isKinematic || appliedGravity != useGravity || appliedFreeze != freezeRotation || appliedMass != mass
        || (isKinematic
            ? hasMoveTarget
            : pendingVelocityRate != Vector3.Zero || pendingTorque != Vector3.Zero
              || drag != dampedDrag || angularDrag != dampedAngularDrag || dt != dampedStep);
    private Vector3 movePosition;
    private Quaternion moveRotation;

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Log.Warning($"RigidBody on '{Name}': mass {value} is not a positive number; kept {mass}");
                return;
            }
            mass = value;
            UpdateMassInertia();
        }
    }

    public float Drag { get => drag; set => drag = MathF.Max(0f, value); }

    public float AngularDrag { get => angularDrag; set => angularDrag = MathF.Max(0f, value); }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Native is null) return;
            Native.AffectedByGravity = value;
            appliedGravity = value;
        }
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            isKinematic = value;
            ApplyKind();
        }
    }

    private void ApplyKind()
    {
        if (Native is null || appliedKinematic == isKinematic) return;
        appliedKinematic = isKinematic;
        // A body switching kind starts from its transform's pose, where other code may have put it.
        SyncFromTransform();
        // Kinematic partners that followed their transforms unseen now pull on this body: bring them up to date.
        if (!isKinematic)
        {
            for (int i = 0; i < JointPartners.Count; i++) JointPartners[i].CatchUpPose();
        }
        Native.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (isKinematic)
        {
            Native.Velocity = JVector.Zero;
            Native.AngularVelocity = JVector.Zero;
        }
        else
        {
            UpdateMassInertia();
            Native.SetActivationState(true);
        }
        hasMoveTarget = false;
    }

    /// <summary>Designer fields written directly (not through their properties) take effect at the next step.</summary>
    private void ApplyFieldChanges()
    {
        var native = Native!;
        if (appliedKinematic != isKinematic) ApplyKind();
        if (native.AffectedByGravity != useGravity) native.AffectedByGravity = useGravity;
        appliedGravity = useGravity;
        if (appliedFreeze != freezeRotation) FreezeRotation = freezeRotation;
        if (appliedMass != mass && mass > 0f && float.IsFinite(mass)) UpdateMassInertia();
    }

    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            freezeRotation = value;
            if (Native is null) return;
            appliedFreeze = value;
            Native.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
        }
    }

    /// <summary>World velocity, world units per second.</summary>
    public Vector3 Velocity
    {
        get => Native is null ? velocity : Native.Velocity.ToV();
        set
        {
            if (!JitterMath.IsFinite(value))
            {
                Log.Warning($"RigidBody on '{Name}': velocity {value} is not finite; ignored");
                return;
            }
            velocity = value;
            if (Native is null || isKinematic) return;
            Native.Velocity = value.ToJ();
            Native.SetActivationState(true);
        }
    }

    /// <summary>World angular velocity, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Native is null ? angularVelocity : Native.AngularVelocity.ToV();
        set
        {
            if (!JitterMath.IsFinite(value))
            {
                Log.Warning($"RigidBody on '{Name}': angular velocity {value} is not finite; ignored");
                return;
            }
            angularVelocity = value;
            if (Native is null || isKinematic) return;
            Native.AngularVelocity = (freezeRotation ? Vector3.Zero : value).ToJ();
            Native.SetActivationState(true);
        }
    }

    /// <summary>The body's world position (its object's position; where the object was moved to, while that move waits to reach the physics).</summary>
    public Vector3 Position
    {
        get => Native is null || PoseIsStale ? Transform.Position : Native.Position.ToV();
        set
        {
            if (!JitterMath.IsFinite(value))
            {
                Log.Warning($"RigidBody on '{Name}': position {value} is not finite; ignored");
                return;
            }
            bool pending = Native is not null && Transform.Version != TrackedVersion;
            Transform.Position = value;
            if (Native is null) return;
            if (pending)
            {
                SyncFromTransform();
                return;
            }
            Native.Position = value.ToJ();
            AfterPoseWrite();
        }
    }

    /// <summary>The body's world rotation (its object's rotation).</summary>
    public Quaternion Rotation
    {
        get => Native is null || PoseIsStale ? Transform.Rotation : Native.Orientation.ToQ();
        set
        {
            if (!JitterMath.IsFinite(value) || value.LengthSquared() < 1e-12f)
            {
                Log.Warning($"RigidBody on '{Name}': rotation {value} is not a usable rotation; ignored");
                return;
            }
            bool pending = Native is not null && Transform.Version != TrackedVersion;
            Transform.Rotation = value;
            if (Native is null) return;
            if (pending)
            {
                SyncFromTransform();
                return;
            }
            // Only the orientation: rewriting the position would drop the body's resting contacts. Turned to
            // where it already is (a character facing its target, every frame), Jitter2 would only work out the
            // same bounds again; it is still woken, as any turn wakes it.
            var turned = Transform.Rotation;
            if (Native.Orientation.ToQ() == turned) Native.SetActivationState(true);
            else Native.Orientation = turned.ToJ();
            AfterPoseWrite();
        }
    }

    /// <summary>Whether the body is in the physics world (its object is active).</summary>
    public bool IsSimulated => Native is not null;

    /// <summary>
    /// Adds a force at the body's centre. Force and Acceleration act over the next physics step;
    /// Impulse and VelocityChange change the velocity at once. Kinematic bodies ignore forces.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: pendingVelocityRate += force / mass; break;
            case ForceMode.Acceleration: pendingVelocityRate += force; break;
            case ForceMode.Impulse: Velocity += force / mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
    }

    /// <summary>Adds a force at a world point: the linear part as <see cref="AddForce"/>, plus the torque about the body's position.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(force) || !IsFinite(position)) return;
        AddForce(force, mode);
        var torque = Vector3.Cross(position - Position, force);
        AddTorque(torque, mode);
    }

    /// <summary>Adds a torque about the body's position (newton metres for Force and Impulse modes).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || freezeRotation || !IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: pendingTorque += torque; break;
            case ForceMode.Acceleration: pendingTorque += ApplyInertia(torque, inverse: false); break;
            case ForceMode.Impulse: AngularVelocity += ApplyInertia(torque, inverse: true); break;
            case ForceMode.VelocityChange: AngularVelocity += torque; break;
        }
    }

    /// <summary>
    /// Pushes the body away from an explosion: the force is <paramref name="explosionForce"/> at the centre
    /// and falls linearly to zero at <paramref name="explosionRadius"/> (measured from the centre to the
    /// body's position); it points from a point <paramref name="upwardsModifier"/> below the centre to the
    /// body, which lifts what it throws. A radius of 0 or less reaches everything at full force.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var position = Position;
        float distance = Vector3.Distance(position, explosionPosition);
        float scale = 1f;
        if (explosionRadius > 0f)
        {
            if (distance >= explosionRadius) return;
            scale = 1f - distance / explosionRadius;
        }
        var from = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var away = position - from;
        var direction = away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : Vector3.UnitY;
        AddForce(direction * (explosionForce * scale), mode);
    }

    /// <summary>
    /// Moves a kinematic body to <paramref name="position"/> over the next physics step (pushing dynamic
    /// bodies on its way); a dynamic body is placed there at once.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        // The setter refuses a non-finite position with a warning.
        if (!isKinematic || Native is null || !JitterMath.IsFinite(position))
        {
            Position = position;
            return;
        }
        // The rotation it keeps is its transform's when a turn has not reached the physics yet.
        if (!hasMoveTarget) moveRotation = Rotation;
        hasMoveTarget = true;
        movePosition = position;
    }

    /// <summary>Turns a kinematic body to <paramref name="rotation"/> over the next physics step; a dynamic body is turned at once.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!isKinematic || Native is null || !JitterMath.IsFinite(rotation) || rotation.LengthSquared() < 1e-12f)
        {
            Rotation = rotation;
            return;
        }
        if (!hasMoveTarget) movePosition = Position;
        hasMoveTarget = true;
        moveRotation = Quaternion.Normalize(rotation);
    }

    /// <summary>A dynamic body at rest long enough is put to sleep (costs nothing) until something touches or pushes it.</summary>
    public bool IsSleeping => Native is not null && !isKinematic && !Native.IsActive;

    /// <summary>Wakes a sleeping body.</summary>
    public void WakeUp() => Native?.SetActivationState(true);

    protected override void OnEnable() => PhysicsWorld.Current?.AddBody(this);

    protected override void OnDisable() => PhysicsWorld.Current?.RemoveBody(this);

    internal void AttachNative(Jitter2.Dynamics.RigidBody native)
    {
        Native = native;
        native.Tag = this;
        native.Position = Transform.Position.ToJ();
        native.Orientation = Transform.Rotation.ToJ();
        native.Damping = (0f, 0f);
        appliedDamping = (0f, 0f);
        dampedDrag = float.NaN;
        native.AffectedByGravity = useGravity;
        appliedGravity = useGravity;
        native.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        native.AllowedMotion = freezeRotation ? MotionAxes.Linear : MotionAxes.All;
        appliedKinematic = isKinematic;
        appliedFreeze = freezeRotation;
        if (!isKinematic)
        {
            native.Velocity = velocity.ToJ();
            native.AngularVelocity = angularVelocity.ToJ();
        }
        TrackedVersion = Transform.Version;
        UpdateMassInertia();
    }

    internal void DetachNative()
    {
        if (Native is null) return;
        velocity = Native.Velocity.ToV();
        angularVelocity = Native.AngularVelocity.ToV();
        Native.Tag = null;
        Native = null;
        pendingVelocityRate = Vector3.Zero;
        pendingTorque = Vector3.Zero;
        hasMoveTarget = false;
    }

    internal void UpdateMassInertia()
    {
        if (Native is null || !(mass > 0f) || !float.IsFinite(mass)) return;
        appliedMass = mass;
        for (int i = 0; i < Colliders.Count; i++)
        {
            if (Colliders[i] is not MeshCollider || Colliders[i].Shapes.Count == 0) continue;
            // Triangles have no volume, so Jitter2 cannot weigh them: such a body gets the inertia of a
            // unit solid sphere of its mass (it is meant to be kinematic anyway).
            var inertia = Jitter2.LinearMath.JSymmetricMatrix.CreateScale(0.4f * mass, 0.4f * mass, 0.4f * mass);
            Native.SetMassInertia(inertia, mass, false);
            return;
        }
        Native.SetMassInertia(mass);
    }

    private void AfterPoseWrite()
    {
        var world = PhysicsWorld.Current;
        // The transform's parent may differ from the body's frame only by what we just wrote.
        if (Transform.Version != TrackedVersion && world is not null) world.RefreshCompound(this);
        TrackedVersion = Transform.Version;
    }

    /// <summary>Puts the native body where the transform is (after other code moved the object).</summary>
    internal void SyncFromTransform()
    {
        if (Native is null) return;
        Rewatch();
        var t = Transform;
        if (!PhysicsWorld.IsUsable(t))
        {
            // Not for Jitter2: the next sync finds the transform moved and takes the body out of the world.
            PhysicsWorld.Requeue(t);
            return;
        }
        Native.Position = t.Position.ToJ();
        Native.Orientation = t.Rotation.ToJ();
        TrackedVersion = t.Version;
        PhysicsWorld.Current?.RefreshCompound(this);
    }

    /// <summary>Applies this step's pending forces, drag and kinematic moves; runs just before the world step.</summary>
    internal void BeforeStep(float dt)
    {
        var native = Native!;
        ApplyFieldChanges();
        if (isKinematic)
        {
            if (hasMoveTarget)
            {
                native.Velocity = ((movePosition - native.Position.ToV()) / dt).ToJ();
                native.AngularVelocity = (AngularVelocityTo(native.Orientation.ToQ(), moveRotation) / dt).ToJ();
            }
            else if (native.Velocity.LengthSquared() > 0f || native.AngularVelocity.LengthSquared() > 0f)
            {
                // Not reached in practice: a kinematic body's velocities are ours, and each move ends with
                // them zeroed (which is why one without a move can be passed by, see NeedsStepWork).
                native.Velocity = JVector.Zero;
                native.AngularVelocity = JVector.Zero;
            }
            return;
        }
        // Drag goes through Jitter2's per-step damping (v × (1 − f) with f = drag·dt / (1 + drag·dt), the
        // same as v / (1 + drag·dt)): writing velocities ourselves would keep resting bodies from sleeping.
        float linear = drag > 0f ? drag * dt / (1f + drag * dt) : 0f;
        float angular = angularDrag > 0f ? angularDrag * dt / (1f + angularDrag * dt) : 0f;
        (dampedDrag, dampedAngularDrag, dampedStep) = (drag, angularDrag, dt);
        if (linear != appliedDamping.Linear || angular != appliedDamping.Angular)
        {
            appliedDamping = (linear, angular);
            native.Damping = appliedDamping;
        }
        if (pendingVelocityRate == Vector3.Zero && pendingTorque == Vector3.Zero) return;
        var v = native.Velocity.ToV() + pendingVelocityRate * dt;
        var w = native.AngularVelocity.ToV();
        if (pendingTorque != Vector3.Zero && !freezeRotation) w += ApplyInertia(pendingTorque, inverse: true) * dt;
        native.Velocity = v.ToJ();
        native.AngularVelocity = (freezeRotation ? Vector3.Zero : w).ToJ();
        native.SetActivationState(true);
        pendingVelocityRate = Vector3.Zero;
        pendingTorque = Vector3.Zero;
    }

    /// <summary>Writes the simulated pose to the transform; runs after the world step.</summary>
    internal void AfterStep()
    {
        var native = Native!;
        if (isKinematic)
        {
            if (!hasMoveTarget) return;
            hasMoveTarget = false;
            native.Velocity = JVector.Zero;
            native.AngularVelocity = JVector.Zero;
            native.Position = movePosition.ToJ();
            native.Orientation = moveRotation.ToJ();
        }
        else if (!native.IsActive)
        {
            return;
        }
        var t = Transform;
        var position = native.Position.ToV();
        var rotation = native.Orientation.ToQ();
        // A body at rest comes back exactly where it was (a standing crowd): writing that again would only
        // mark its object, and whatever follows it, as moved.
        if (t.Position == position && t.Rotation == rotation) return;
        t.SetPositionAndRotation(position, rotation);
    }

    private Vector3 ApplyInertia(Vector3 v, bool inverse)
    {
        if (Native is null) return Vector3.Zero;
        var invInertia = Native.Data.InverseInertiaWorld;
        var jv = v.ToJ();
        if (inverse) return JVector.Transform(jv, invInertia).ToV();
        if (!Jitter2.LinearMath.JSymmetricMatrix.Inverse(invInertia, out var inertia)) return Vector3.Zero;
        return JVector.Transform(jv, inertia).ToV();
    }

    private static Vector3 AngularVelocityTo(Quaternion from, Quaternion to)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (delta.W < 0f) delta = -delta;
        float sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * angle;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
