using System.Numerics;
using Jitter2.Dynamics;

namespace Engine.Physics;

internal sealed partial class PhysicsWorld
{
    private readonly List<Collider> movedColliders = [];
    private bool syncing;

    /// <summary>
    /// Moved transforms a query left waiting because nothing on them lies on a layer it looks at (a crowd's
    /// guns on the ignore-ray-cast layer): they stay queued, so a transform moved again meanwhile is pushed
    /// once, with its latest pose, by the step or the first query that can meet it.
    /// </summary>
    private readonly List<Transform> waitingMoved = [];

    /// <summary>How many moved transforms wait for the step or a query that can meet them (for the benchmark).</summary>
    internal int WaitingCount => waitingMoved.Count;

    /// <summary>The layers of what waits in <see cref="waitingMoved"/>, as a mask.</summary>
    private int waitingLayers;

    /// <summary><see cref="EngineHost.LayerChangeStamp"/> when <see cref="waitingLayers"/> was made up.</summary>
    private int waitingLayerChanges;

    /// <summary>Poses pushed from transforms to bodies and static colliders so far (for the tests).</summary>
    internal int PosesPushed;

    /// <summary>
    /// Pushes every transform moved since the last sync to its body or static collider. Only the transforms
    /// the scene queued as moved are looked at (<see cref="EngineHost.PhysicsMoved"/>), so a query costs what
    /// moved since the last one, not what the scene holds.
    /// </summary>
    public void SyncTransforms()
    {
        var moved = Host.PhysicsMoved;
        if (syncing || (moved.Count == 0 && waitingMoved.Count == 0 && Host.TransformChangeStamp == syncedStamp)) return;
        // A body coming back builds its joints, which sync first: that inner call has nothing more to do.
        syncing = true;
        try
        {
            if (parkedBodies.Count > 0 || parkedColliders.Count > 0) RejoinParked();
            // What waited moved before what is queued now: pushed first, as it would have been.
            PushAll(waitingMoved);
            waitingLayers = 0;
            PushAll(moved);
            syncedStamp = Host.TransformChangeStamp;
        }
        finally
        {
            syncing = false;
        }
    }

    /// <summary>
    /// Before a query: pushes the moved transforms whose colliders lie on a layer in <paramref name="mask"/>;
    /// the rest wait (see <see cref="waitingMoved"/>). What the query can hit is exactly as a full sync leaves it.
    /// </summary>
    private void SyncForQuery(int mask)
    {
        var moved = Host.PhysicsMoved;
        // A layer changed since the waiting ones were sorted: any of them may lie on a layer this query sees.
        bool waitingSeen = waitingMoved.Count > 0 && ((waitingLayers & mask) != 0 || waitingLayerChanges != Host.LayerChangeStamp);
        if (syncing || (!waitingSeen && moved.Count == 0 && Host.TransformChangeStamp == syncedStamp)) return;
        syncing = true;
        try
        {
            if (parkedBodies.Count > 0 || parkedColliders.Count > 0) RejoinParked();
            int kept = 0;
            if (waitingSeen)
            {
                // What waited moved before what is queued now: pushed first, as it would have been.
                waitingLayers = 0;
                for (int i = 0; i < waitingMoved.Count; i++)
                {
                    var t = waitingMoved[i];
                    if (!PushUnlessUnseen(t, mask)) waitingMoved[kept++] = t;
                }
                waitingMoved.RemoveRange(kept, waitingMoved.Count - kept);
            }
            waitingLayerChanges = Host.LayerChangeStamp;
            for (int i = 0; i < moved.Count; i++)
            {
                var t = moved[i];
                if (!PushUnlessUnseen(t, mask)) waitingMoved.Add(t);
            }
            moved.Clear();
            syncedStamp = Host.TransformChangeStamp;
        }
        finally
        {
            syncing = false;
        }
    }

    /// <summary>
    /// Pushes a moved transform unless nothing on it lies on a layer in <paramref name="mask"/>; then it stays
    /// queued (a move before the next push adds nothing), its layers join <see cref="waitingLayers"/>, and false comes back.
    /// </summary>
    private bool PushUnlessUnseen(Transform t, int mask)
    {
        if (t.PhysicsLink is not { } link)
        {
            t.PhysicsQueued = false;
            return true;
        }
        int layers = LayersOf(link);
        if ((layers & mask) == 0)
        {
            waitingLayers |= layers;
            return false;
        }
        t.PhysicsQueued = false;
        SyncMoved(t, link);
        return true;
    }

    private void PushAll(List<Transform> queue)
    {
        for (int i = 0; i < queue.Count; i++)
        {
            var t = queue[i];
            t.PhysicsQueued = false;
            if (t.PhysicsLink is { } link) SyncMoved(t, link);
        }
        queue.Clear();
    }

    /// <summary>The layers of every collider a push of this link would move, as a mask (0: nothing a query can meet).</summary>
    private static int LayersOf(PhysicsLink link)
    {
        int layers = 0;
        if (link.Body is { } rb)
        {
            for (int i = 0; i < rb.Colliders.Count; i++) layers |= 1 << rb.Colliders[i].SceneObject.Layer;
        }
        for (int i = 0; i < link.Colliders.Count; i++)
        {
            var c = link.Colliders[i];
            layers |= 1 << c.SceneObject.Layer;
            // A collider of a compound body re-places its body's other shapes too.
            if (c.Body is { } owner && owner != link.Body)
            {
                for (int k = 0; k < owner.Colliders.Count; k++) layers |= 1 << owner.Colliders[k].SceneObject.Layer;
            }
        }
        return layers;
    }

    private void SyncMoved(Transform t, PhysicsLink link)
    {
        // A body that follows unseen is left behind without even working out its world pose, and its
        // transform stops queueing its moves; it catches up (and a pose the physics cannot take is
        // caught) when that changes.
        if (link.Body is { Native: not null } unseen && unseen.FollowsUnseen)
        {
            if (link.Colliders.Count == 0)
            {
                t.PhysicsLink = null;
                return;
            }
        }
        else if (link.Body is { Native: not null } rb && t.Version != rb.TrackedVersion)
        {
            rb.TrackedVersion = t.Version;
            if (!IsUsable(t))
            {
                ParkBody(rb);
            }
            else
            {
                Place(rb.Native, t);
                PosesPushed++;
                RefreshCompound(rb);
            }
        }
        if (!AnyColliderBehind(link)) return;
        // A snapshot: syncing a collider may rebuild it, which takes it off and back onto its link.
        movedColliders.Clear();
        movedColliders.AddRange(link.Colliders);
        for (int k = 0; k < movedColliders.Count; k++)
        {
            var c = movedColliders[k];
            if (!c.InWorld || c.Parked || c.Transform.Version == c.TrackedVersion) continue;
            if (c.StaticBody is not null) SyncStatic(c);
            else if (c.Body is { Native: not null } owner) RefreshCompound(owner);
        }
        movedColliders.Clear();
    }

    /// <summary>Whether a collider on the link has not followed its transform yet (the body's own push usually took them along).</summary>
    private static bool AnyColliderBehind(PhysicsLink link)
    {
        var cs = link.Colliders;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if (c.InWorld && !c.Parked && c.Transform.Version != c.TrackedVersion) return true;
        }
        return false;
    }

    private void SyncStatic(Collider c)
    {
        var t = c.Transform;
        c.TrackedVersion = t.Version;
        if (FindBody(c) is { } adopter)
        {
            // Moved under a body: it is part of that body from now on.
            Detach(c);
            Attach(c, adopter);
            return;
        }
        if (!IsUsable(c, RelativePose(c, null)))
        {
            Detach(c);
            ParkCollider(c, null);
            return;
        }
        Place(c.StaticBody!, t);
        PosesPushed++;
        UpdateShapePlacement(c, null);
    }

    /// <summary>
    /// Gives a native body its transform's pose. Each of Jitter2's pose setters takes every shape out of its
    /// tree and puts it back (with a walk of the tree for its pairs either way), so the position goes straight
    /// into the body's data and only the orientation goes through a setter; a kinematic body takes neither
    /// (see <see cref="PlaceKinematic"/>).
    /// </summary>
    private void Place(Jitter2.Dynamics.RigidBody native, Transform t)
    {
        if (native.MotionType == MotionType.Kinematic)
        {
            PlaceKinematic(native, t);
            return;
        }
        native.Data.Position = t.Position.ToJ();
        native.Orientation = t.Rotation.ToJ();
    }

    /// <summary>
    /// A kinematic body's push, done as the pose setters do it but without moving a shape in the tree while
    /// its new bounds still lie inside the room the tree gave it: a crowd's guns follow their hands every
    /// frame by a few millimetres. Nothing a step or a query meets changes: a kinematic body's world inertia
    /// is zero whatever its turn, its saved contacts are dropped and it is woken as the setters would, the
    /// shapes' own bounds (what pairs and queries test) are exact, and the step's own tree update moves a
    /// shape that has outgrown its room before it looks for pairs.
    /// </summary>
    private void PlaceKinematic(Jitter2.Dynamics.RigidBody native, Transform t)
    {
        ref var data = ref native.Data;
        data.Position = t.Position.ToJ();
        data.Orientation = t.Rotation.ToJ();
        if (native.Contacts.Count > 0) native.ClearContactCache();
        var tree = world.DynamicTree;
        var shapes = native.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            shape.UpdateWorldBoundingBox(0f);
            if (!tree.Nodes[((Jitter2.Collision.IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(shape.WorldBoundingBox)) tree.Update(shape);
        }
        native.SetActivationState(true);
    }

    /// <summary>Re-places the shapes of a body's colliders whose pose relative to the body changed (scale, a moved child).</summary>
    internal void RefreshCompound(RigidBody rb)
    {
        var cs = rb.Colliders;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            c.TrackedVersion = c.Transform.Version;
            if (c.Transform != rb.Transform && !c.Transform.IsChildOf(rb.Transform))
            {
                // Re-parented away from its body: it belongs elsewhere now.
                Detach(c);
                Attach(c, FindBody(c));
                i--;
                continue;
            }
            if (UpdateShapePlacement(c, rb)) i--;
        }
    }

    /// <summary>Moves the collider's shapes to its current pose relative to its body; true when that meant rebuilding it (it moved in its list).</summary>
    private bool UpdateShapePlacement(Collider c, RigidBody? rb)
    {
        var pose = RelativePose(c, rb);
        if (!IsUsable(c, pose))
        {
            Detach(c);
            ParkCollider(c, rb);
            return true;
        }
        if (NearlyEqual(pose, c.RelativePose)) return false;
        if (c.DegenerateScale && IsDegenerate(pose))
        {
            // Still scaled to nothing: there is nothing built to move.
            c.RelativePose = pose;
            return false;
        }
        bool bare = c.Shapes.Count > 0 && !((IColliderShape)c.Shapes[0]).IsPlaced;
        if (bare || c.DegenerateScale || IsDegenerate(pose))
        {
            // A bare shape has its scale built in, and a scale to or from nothing changes what is built:
            // make the shapes anew for the new placement.
            RebuildCollider(c);
            return true;
        }
        c.RelativePose = pose;
        var translation = pose.Translation.ToJ();
        var linear = JitterMath.LinearToJ(pose);
        for (int i = 0; i < c.Shapes.Count; i++)
        {
            var s = (ColliderShape)c.Shapes[i];
            s.Translation = translation;
            s.Transformation = linear;
            s.UpdateWorldBoundingBox(0f);
            world.DynamicTree.Update(s);
        }
        if (rb is not null && !rb.isKinematic) rb.UpdateMassInertia();
        return false;
    }

    private static bool NearlyEqual(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float eps = 1e-5f;
        return MathF.Abs(a.M11 - b.M11) < eps && MathF.Abs(a.M12 - b.M12) < eps && MathF.Abs(a.M13 - b.M13) < eps
            && MathF.Abs(a.M21 - b.M21) < eps && MathF.Abs(a.M22 - b.M22) < eps && MathF.Abs(a.M23 - b.M23) < eps
            && MathF.Abs(a.M31 - b.M31) < eps && MathF.Abs(a.M32 - b.M32) < eps && MathF.Abs(a.M33 - b.M33) < eps
            && MathF.Abs(a.M41 - b.M41) < eps && MathF.Abs(a.M42 - b.M42) < eps && MathF.Abs(a.M43 - b.M43) < eps;
    }

    private readonly List<RigidBody> writers = [];

    /// <summary>
    /// Writes the poses the step produced (dynamic bodies, kinematic ones moved by MovePosition) to their
    /// transforms, parents before children. Only bodies in the step can have moved: kinematic bodies
    /// that only follow their transforms write nothing and are not even looked at, so a crowd of animated
    /// ragdoll bones costs nothing here.
    /// </summary>
    private void WriteBack()
    {
        writers.Clear();
        for (int i = 0; i < inStep.Count; i++)
        {
            var rb = inStep[i];
            if (rb.isKinematic && !rb.HasMoveTarget) continue;
            rb.Depth = DepthOf(rb.Transform);
            writers.Add(rb);
        }
        SortByDepth(writers);
        for (int i = 0; i < writers.Count; i++)
        {
            var rb = writers[i];
            // A body thrown beyond the world's range leaves it before its pose reaches the transform.
            if (!rb.isKinematic && !IsSimulationUsable(rb))
            {
                ParkBody(rb);
                continue;
            }
            rb.AfterStep();
        }
        // Record what we wrote so the next sync does not push it back; kinematic bodies below a moved
        // parent keep their old version and follow their transform at the next sync.
        for (int i = 0; i < writers.Count; i++)
        {
            var rb = writers[i];
            if (rb.isKinematic || rb.Native is null) continue;
            rb.TrackedVersion = rb.Transform.Version;
            var cs = rb.Colliders;
            for (int k = 0; k < cs.Count; k++) cs[k].TrackedVersion = cs[k].Transform.Version;
        }
        writers.Clear();
    }

    /// <summary>Re-parenting can change depths; an insertion sort is linear on the almost-sorted list, and keeps equal depths in order.</summary>
    private static void SortByDepth(List<RigidBody> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var rb = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Depth > rb.Depth)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = rb;
        }
    }
}
