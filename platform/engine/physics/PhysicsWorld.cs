using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The physics world of one engine host, on Jitter2. Each step: push moved transforms to their bodies,
/// apply forces and drag, step the world on one thread, write dynamic poses back, then deliver collision
/// and trigger callbacks. Queries push moved transforms first too, so they see the scene as it is now.
/// </summary>
internal sealed partial class PhysicsWorld : IPhysicsStepper
{
    private readonly World world;
    private readonly List<RigidBody> bodies = [];
    private readonly List<Collider> staticColliders = [];
    private readonly List<Collider> triggers = [];
    private readonly Dictionary<ulong, RigidBodyShape> shapesById = [];
    private readonly List<RigidBodyShape> shapeBuffer = [];
    private readonly List<Collider> colliderBuffer = [];
    private readonly List<RigidBody> inStep = [];

    /// <summary>Every collider that belongs to a body, so a step checks colliders without visiting every body.</summary>
    private readonly List<Collider> bodyColliders = [];
    private int nextColliderId = 1;
    private int nextBodyId = 1;
    private readonly JointRegistry joints;
    private int syncedStamp = int.MinValue;
    private bool disposed;
    private readonly SoftBodyCollisionAdapter softBodyAdapter;

    public PhysicsWorld(EngineHost host)
    {
        Host = host;
        Settings = PhysicsSettingsState.Of(host);
        world = new World
        {
            ThreadModel = World.ThreadModelType.Regular,
            Gravity = Settings.Gravity.ToJ(),
        };
        world.BroadPhaseFilter = new PairFilter(this);
        InitDeterministicOrder();
        Constraints = new ConstraintStage();
        joints = new JointRegistry(this);
        InitQueries();
        softBodyAdapter = new SoftBodyCollisionAdapter(this);
        Engine.SoftBodies.SoftBodyWorld.StepperOf(host).Collisions = softBodyAdapter;
    }

    /// <summary>The current host's world, or null when no engine runs.</summary>
    public static PhysicsWorld? Current => EngineHost.Current?.Physics as PhysicsWorld;

    public EngineHost Host { get; }

    /// <summary>The host's physics settings (layer matrix, triggers in queries, gravity).</summary>
    internal PhysicsSettingsState Settings { get; }

    internal World Native => world;

    internal ConstraintStage Constraints { get; }

    internal JointRegistry Joints => joints;

    public int BodyCount => bodies.Count;

    /// <summary>Colliders in the world without a body, triggers included, in the order they came in.</summary>
    internal IReadOnlyList<Collider> StaticColliders => staticColliders;

    public int StepCount { get; private set; }

    /// <summary>Stopwatch ticks spent in <see cref="Step"/> and, inside it, in Jitter2's own step (for the benchmarks).</summary>
    internal long StepTicks, JitterStepTicks;

    public void ApplyGravity(System.Numerics.Vector3 gravity) => world.Gravity = gravity.ToJ();

    /// <summary>
    /// After the layer matrix changed for <paramref name="layers"/> (a mask): wakes every body with a collider
    /// on one of them, so its contacts are looked at again, and with <paramref name="dropContacts"/> (a pair
    /// now ignored) drops the contacts it keeps from earlier steps, which would go on holding it.
    /// </summary>
    public void WakeLayers(int layers, bool dropContacts)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.Native is not { } native) continue;
            for (int k = 0; k < rb.Colliders.Count; k++)
            {
                if ((layers & (1 << rb.Colliders[k].SceneObject.Layer)) == 0) continue;
                if (dropContacts && native.Contacts.Count > 0) native.ClearContactCache();
                if (rb.IsSleeping) rb.WakeUp();
                break;
            }
        }
    }

    public void Step(float stepLength)
    {
        if (disposed || stepLength <= 0f) return;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        RebuildChangedColliders();
        SyncTransforms();
        PrepareBodies(stepLength);
        long jitterStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            world.Step(stepLength, false);
        }
        catch
        {
            // Jitter2 gives up on a pose that went bad inside the step: take such bodies out so the next
            // step starts clean, and let the frame report the failure.
            ParkRunawayBodies();
            throw;
        }
        long jitterEnded = System.Diagnostics.Stopwatch.GetTimestamp();
        JitterStepTicks += jitterEnded - jitterStarted;
        StepCount++;
        WriteBack();
        UpdateCollisions();
        UpdateTriggers();
        StepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
    }

    /// <summary>Bodies the last step worked on: prepared before Jitter2 stepped, or dynamic and so written back after (for the tests).</summary>
    internal int BodiesInStep => inStep.Count;

    /// <summary>
    /// Applies forces, drag, kinematic moves and directly written fields to the bodies that have any, and
    /// lists the bodies whose poses the step can change (dynamic or moving) for the write-back.
    /// </summary>
    private void PrepareBodies(float stepLength)
    {
        inStep.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            bool work = rb.NeedsStepWork(stepLength);
            if (work) rb.BeforeStep(stepLength);
            if (work || !rb.isKinematic) inStep.Add(rb);
        }
    }

    /// <summary>Only Jitter2's own step, without our sync, forces, write-back or contacts: the benchmark's baseline.</summary>
    internal void StepJitterOnly(float stepLength) => world.Step(stepLength, false);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Whatever is queued belongs to this world's scene.
        var moved = Host.PhysicsMoved;
        for (int i = 0; i < moved.Count; i++) moved[i].PhysicsQueued = false;
        moved.Clear();
        for (int i = 0; i < waitingMoved.Count; i++) waitingMoved[i].PhysicsQueued = false;
        waitingMoved.Clear();
        var stepper = Engine.SoftBodies.SoftBodyWorld.StepperOf(Host);
        if (ReferenceEquals(stepper.Collisions, softBodyAdapter)) stepper.Collisions = null;
        world.Dispose();
    }

    // ---- bodies ----

    public void AddBody(RigidBody rb)
    {
        if (disposed || rb.Native is not null || rb.Parked || rb.SceneObject.IsTemplate) return;
        if (rb.Id == 0) rb.Id = nextBodyId++;
        if (!IsUsable(rb.Transform))
        {
            WarnUnusablePose(rb.SceneObject, rb.SceneObject, rb.Transform.Position);
            rb.Parked = true;
            rb.TrackedVersion = rb.Transform.Version;
            parkedBodies.Add(rb);
            return;
        }
        var native = world.CreateRigidBody();
        rb.AttachNative(native);
        var link = PhysicsLink.Of(rb.Transform);
        link.Body = rb;
        rb.Link = link;
        rb.Depth = DepthOf(rb.Transform);
        InsertByDepth(rb);
        // Colliders already in the world below this body now belong to it.
        colliderBuffer.Clear();
        rb.SceneObject.GetComponentsInChildren(false, colliderBuffer);
        for (int i = 0; i < colliderBuffer.Count; i++)
        {
            var c = colliderBuffer[i];
            if (!c.InWorld || c.Body == rb) continue;
            if (FindBody(c) != rb) continue;
            Detach(c);
            Attach(c, rb);
        }
        colliderBuffer.Clear();
        joints.OnBodyAdded(rb);
    }

    public void RemoveBody(RigidBody rb)
    {
        ForgetParkedBody(rb);
        if (rb.Native is null) return;
        joints.OnBodyRemoving(rb);
        var native = rb.Native;
        var obj = rb.SceneObject;
        bool objectStays = obj.ActiveInHierarchy && !obj.IsDestroyed && !obj.IsDestroyPending;
        colliderBuffer.Clear();
        colliderBuffer.AddRange(rb.Colliders);
        for (int i = 0; i < colliderBuffer.Count; i++) Detach(colliderBuffer[i]);
        rb.Colliders.Clear();
        EndPairsOfBody(rb);
        rb.DetachNative();
        Unlink(rb);
        bodies.Remove(rb);
        world.Remove(native);
        for (int i = 0; i < colliderBuffer.Count; i++)
        {
            var c = colliderBuffer[i];
            // Colliders under an object that is going inactive leave with it; the rest find their next owner.
            if (objectStays && c.SceneObject.ActiveInHierarchy && c.IsActiveAndEnabled) Attach(c, FindBody(c));
            else c.InWorld = false;
        }
        colliderBuffer.Clear();
    }

    // ---- colliders ----

    public void AddCollider(Collider c)
    {
        if (disposed || c.InWorld || c.SceneObject.IsTemplate) return;
        c.InWorld = true;
        if (c.Id == 0) c.Id = nextColliderId++;
        Attach(c, FindBody(c));
    }

    public void RemoveCollider(Collider c)
    {
        if (!c.InWorld) return;
        Detach(c);
        c.InWorld = false;
    }

    /// <summary>Rebuilds colliders whose designer fields were written directly since they were built.</summary>
    private void RebuildChangedColliders()
    {
        for (int i = 0; i < bodyColliders.Count; i++)
        {
            var c = bodyColliders[i];
            if (c.Signature == c.BuiltSignature) continue;
            // Rebuilding takes it out of the list (its place goes to the last one) and back in at the end.
            RebuildCollider(c);
            i--;
        }
        for (int i = 0; i < staticColliders.Count; i++)
        {
            if (staticColliders[i].Signature == staticColliders[i].BuiltSignature) continue;
            RebuildCollider(staticColliders[i]);
            i--;
        }
    }

    public void RebuildCollider(Collider c)
    {
        if (!c.InWorld) return;
        var body = c.Body;
        Detach(c);
        c.InWorld = true;
        Attach(c, body is { Native: not null } ? body : FindBody(c));
    }

    private static RigidBody? FindBody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<RigidBody>();
            if (rb is { Native: not null } or { Parked: true }) return rb;
        }
        return null;
    }

    private void Attach(Collider c, RigidBody? rb)
    {
        if (rb is { Parked: true } || !IsUsable(c, RelativePose(c, rb)))
        {
            ParkCollider(c, rb);
            return;
        }
        shapeBuffer.Clear();
        try
        {
            c.BuildShapes(shapeBuffer);
        }
        catch (Exception e)
        {
            Log.Error($"{c.GetType().Name} on '{c.Name}': its shape could not be built ({e.Message}); the collider is left out");
            shapeBuffer.Clear();
        }
        Jitter2.Dynamics.RigidBody native;
        if (rb is not null)
        {
            // Shapes are placed on the body's native pose, which may have been left behind its transform.
            rb.CatchUpPose();
            native = rb.Native!;
            c.Body = rb;
            rb.Colliders.Add(c);
            c.BodyColliderIndex = bodyColliders.Count;
            bodyColliders.Add(c);
        }
        else
        {
            native = world.CreateRigidBody();
            native.Position = c.Transform.Position.ToJ();
            native.Orientation = c.Transform.Rotation.ToJ();
            native.Tag = c;
            c.StaticBody = native;
            staticColliders.Add(c);
        }
        c.BuiltSignature = c.Signature;
        c.RelativePose = RelativePose(c, rb);
        c.TrackedVersion = c.Transform.Version;
        PhysicsLink.Of(c.Transform).Colliders.Add(c);
        // An object scaled to nothing (a piece shrinking away) has no volume for Jitter2 to work with.
        c.DegenerateScale = IsDegenerate(c.RelativePose);
        if (c.DegenerateScale) shapeBuffer.Clear();
        var translation = c.RelativePose.Translation.ToJ();
        var linear = JitterMath.LinearToJ(c.RelativePose);
        for (int i = 0; i < shapeBuffer.Count; i++)
        {
            var shape = BareShape(c, shapeBuffer[i], c.RelativePose) ?? new ColliderShape(c, shapeBuffer[i], translation, linear);
            c.Shapes.Add(shape);
            shapesById[shape.ShapeId] = shape;
        }
        if (c.Shapes.Count > 0 && !TryAddShapes(c, native))
        {
            for (int i = 0; i < c.Shapes.Count; i++) shapesById.Remove(c.Shapes[i].ShapeId);
            c.Shapes.Clear();
        }
        if (c.isTrigger) triggers.Add(c);
        if (rb is null) native.MotionType = MotionType.Static;
        else rb.UpdateMassInertia();
        shapeBuffer.Clear();
    }

    private void Detach(Collider c)
    {
        Unpark(c);
        if (c.Transform.PhysicsLink is { } link && link.Colliders.Remove(c)) PhysicsLink.Release(c.Transform);
        EndPairsOf(c);
        if (triggers.Count > 0) triggers.Remove(c);
        for (int i = 0; i < c.Shapes.Count; i++) shapesById.Remove(c.Shapes[i].ShapeId);
        if (c.StaticBody is not null)
        {
            world.Remove(c.StaticBody);
            c.StaticBody = null;
            staticColliders.Remove(c);
        }
        else if (c.Body is { Native: not null } rb)
        {
            if (c.Shapes.Count > 0) rb.Native.RemoveShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
            rb.Colliders.Remove(c);
            rb.UpdateMassInertia();
        }
        else
        {
            c.Body?.Colliders.Remove(c);
        }
        c.Shapes.Clear();
        c.Body = null;
        ForgetBodyCollider(c);
    }

    private void ForgetBodyCollider(Collider c)
    {
        int i = c.BodyColliderIndex;
        if (i < 0) return;
        c.BodyColliderIndex = -1;
        var last = bodyColliders[^1];
        bodyColliders.RemoveAt(bodyColliders.Count - 1);
        if (last == c) return;
        bodyColliders[i] = last;
        last.BodyColliderIndex = i;
    }

    /// <summary>Jitter2 refuses shapes it cannot place (a bounding box too large for its tree): the collider is then left without shapes.</summary>
    private static bool TryAddShapes(Collider c, Jitter2.Dynamics.RigidBody native)
    {
        try
        {
            native.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"{c.GetType().Name} on '{c.Name}': the physics refused its shape ({e.Message}); the collider is left out");
            return false;
        }
    }

    /// <summary>
    /// The shape without a placing transform when the placement is only a scale along its own axes
    /// (boxes) or a uniform scale (spheres, y-axis capsules): much faster to ray-cast. Null otherwise.
    /// </summary>
    private static RigidBodyShape? BareShape(Collider c, RigidBodyShape inner, in System.Numerics.Matrix4x4 pose)
    {
        const float eps = 1e-6f;
        if (pose.Translation.LengthSquared() > eps * eps) return null;
        if (MathF.Abs(pose.M12) > eps || MathF.Abs(pose.M13) > eps || MathF.Abs(pose.M21) > eps
            || MathF.Abs(pose.M23) > eps || MathF.Abs(pose.M31) > eps || MathF.Abs(pose.M32) > eps) return null;
        float sx = pose.M11, sy = pose.M22, sz = pose.M33;
        if (sx <= 0f || sy <= 0f || sz <= 0f) return null;
        bool uniform = MathF.Abs(sx - sy) < eps * sx && MathF.Abs(sx - sz) < eps * sx;
        switch (inner)
        {
            case BoxShape box:
                var size = box.Size;
                return new BareBoxShape(c, size.X * sx, size.Y * sy, size.Z * sz);
            case SphereShape sphere when uniform:
                return new BareSphereShape(c, sphere.Radius * sx);
            case CapsuleShape capsule when uniform:
                return new BareCapsuleShape(c, capsule.Radius * sx, capsule.Length * sx);
            default:
                return null;
        }
    }

    internal static bool IsDegenerate(in System.Numerics.Matrix4x4 pose)
    {
        float det = pose.GetDeterminant();
        return !(MathF.Abs(det) > 1e-12f) || !float.IsFinite(pose.M41 + pose.M42 + pose.M43 + pose.M11 + pose.M22 + pose.M33);
    }

    /// <summary>Where the collider's shapes sit in the frame of its body (or of its own static body): offset, turn and scale.</summary>
    private static System.Numerics.Matrix4x4 RelativePose(Collider c, RigidBody? rb)
    {
        var t = c.Transform;
        var owner = rb?.Transform ?? t;
        var shapeToWorld = c.ShapeOffset * t.LocalToWorld;
        var frame = System.Numerics.Matrix4x4.CreateFromQuaternion(owner.Rotation) * System.Numerics.Matrix4x4.CreateTranslation(owner.Position);
        System.Numerics.Matrix4x4.Invert(frame, out var worldToFrame);
        return shapeToWorld * worldToFrame;
    }

    private static void Unlink(RigidBody rb)
    {
        if (rb.Link is not { } link) return;
        rb.Link = null;
        if (link.Body == rb) link.Body = null;
        if (rb.Transform.PhysicsLink == link) PhysicsLink.Release(rb.Transform);
    }

    private static int DepthOf(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    private void InsertByDepth(RigidBody rb)
    {
        int i = bodies.Count;
        while (i > 0 && bodies[i - 1].Depth > rb.Depth) i--;
        bodies.Insert(i, rb);
    }

    private sealed class PairFilter(PhysicsWorld owner) : Jitter2.Collision.IBroadPhaseFilter
    {
        public bool Filter(Jitter2.Collision.IDynamicTreeProxy proxyA, Jitter2.Collision.IDynamicTreeProxy proxyB)
        {
            if (owner.narrowPhaseDone) return false;
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
            var ca = a.Owner;
            var cb = b.Owner;
            if (ca.isTrigger || cb.isTrigger) return false;
            if (!owner.Settings.LayersCollide(ca.SceneObject.Layer, cb.SceneObject.Layer)) return false;
            return !owner.joints.IgnoresPair(ca.Body, cb.Body);
        }
    }
}
