using System.Numerics;
using Jitter2.Dynamics;

namespace Engine.Physics;

internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// Pushes every transform moved since the last sync to its body or static collider. Skipped at once
    /// when no transform anywhere has changed, which keeps back-to-back queries cheap.
    /// </summary>
    public void SyncTransforms()
    {
        if (Transform.AnyChangeStamp == syncedStamp) return;
        RejoinParked();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var t = rb.Transform;
            if (t.Version != rb.TrackedVersion)
            {
                rb.TrackedVersion = t.Version;
                if (!IsUsable(t))
                {
                    ParkBody(rb);
                    i--;
                    continue;
                }
                var native = rb.Native!;
                native.Position = t.Position.ToJ();
                native.Orientation = t.Rotation.ToJ();
                RefreshCompound(rb);
            }
            else if (HasMovedCollider(rb))
            {
                RefreshCompound(rb);
            }
        }
        for (int i = 0; i < staticColliders.Count; i++)
        {
            var c = staticColliders[i];
            var t = c.Transform;
            if (t.Version == c.TrackedVersion) continue;
            c.TrackedVersion = t.Version;
            if (FindBody(c) is { } adopter)
            {
                // Moved under a body: it is part of that body from now on.
                Detach(c);
                Attach(c, adopter);
                i--;
                continue;
            }
            if (!IsUsable(c, RelativePose(c, null)))
            {
                Detach(c);
                ParkCollider(c, null);
                i--;
                continue;
            }
            var native = c.StaticBody!;
            native.Position = t.Position.ToJ();
            native.Orientation = t.Rotation.ToJ();
            if (UpdateShapePlacement(c, null)) i--;
        }
        syncedStamp = Transform.AnyChangeStamp;
    }

    private static bool HasMovedCollider(RigidBody rb)
    {
        var cs = rb.Colliders;
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i].Transform.Version != cs[i].TrackedVersion) return true;
        }
        return false;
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
