using System.Numerics;
using Jitter2.Dynamics;

namespace Engine.Physics;

internal sealed partial class PhysicsWorld
{
    private readonly List<Collider> movedColliders = [];
    private bool syncing;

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
        if (syncing || (moved.Count == 0 && Host.TransformChangeStamp == syncedStamp)) return;
        // A body coming back builds its joints, which sync first: that inner call has nothing more to do.
        syncing = true;
        try
        {
            if (parkedBodies.Count > 0 || parkedColliders.Count > 0) RejoinParked();
            for (int i = 0; i < moved.Count; i++)
            {
                var t = moved[i];
                t.PhysicsQueued = false;
                if (t.PhysicsLink is { } link) SyncMoved(t, link);
            }
            moved.Clear();
            syncedStamp = Host.TransformChangeStamp;
        }
        finally
        {
            syncing = false;
        }
    }

    private void SyncMoved(Transform t, PhysicsLink link)
    {
        if (link.Body is { Native: not null } rb && t.Version != rb.TrackedVersion)
        {
            if (!IsUsable(t))
            {
                rb.TrackedVersion = t.Version;
                ParkBody(rb);
            }
            else if (!rb.FollowsUnseen)
            {
                rb.TrackedVersion = t.Version;
                var native = rb.Native;
                native.Position = t.Position.ToJ();
                native.Orientation = t.Rotation.ToJ();
                PosesPushed++;
                RefreshCompound(rb);
            }
        }
        if (link.Colliders.Count == 0) return;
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
        var native = c.StaticBody!;
        native.Position = t.Position.ToJ();
        native.Orientation = t.Rotation.ToJ();
        PosesPushed++;
        UpdateShapePlacement(c, null);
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

    /// <summary>Writes dynamic bodies' poses to their transforms, parents before children.</summary>
    private void WriteBack()
    {
        SortBodiesByDepth();
        for (int i = 0; i < bodies.Count; i++)
        {
            // A body thrown beyond the world's range leaves it before its pose reaches the transform.
            if (!bodies[i].isKinematic && !IsSimulationUsable(bodies[i]))
            {
                ParkBody(bodies[i]);
                i--;
                continue;
            }
            bodies[i].AfterStep();
        }
        // Record what we wrote so the next sync does not push it back; kinematic bodies below a moved
        // parent keep their old version and follow their transform at the next sync.
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.isKinematic) continue;
            rb.TrackedVersion = rb.Transform.Version;
            var cs = rb.Colliders;
            for (int k = 0; k < cs.Count; k++) cs[k].TrackedVersion = cs[k].Transform.Version;
        }
    }

    private void SortBodiesByDepth()
    {
        // Re-parenting can change depths; an insertion sort is linear on the almost-sorted list.
        for (int i = 0; i < bodies.Count; i++) bodies[i].Depth = DepthOf(bodies[i].Transform);
        for (int i = 1; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            int j = i - 1;
            while (j >= 0 && bodies[j].Depth > rb.Depth)
            {
                bodies[j + 1] = bodies[j];
                j--;
            }
            bodies[j + 1] = rb;
        }
    }
}
