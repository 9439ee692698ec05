using System.Numerics;

namespace Engine.Physics;

internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// Farthest a coordinate or a scale may reach in the world. Jitter2 works in single precision and
    /// squares distances: a pose far beyond any arena overflows into infinities and NaNs inside its step.
    /// </summary>
    internal const float PoseLimit = 1e6f;

    private readonly List<RigidBody> parkedBodies = [];
    private readonly List<Collider> parkedColliders = [];
    private readonly HashSet<SceneObject> warnedPoses = [];

    internal int ParkedCount => parkedBodies.Count + parkedColliders.Count;

    /// <summary>Whether a body could be placed at this transform's pose.</summary>
    internal static bool IsUsable(Transform t) => IsUsable(t.Position) && IsUsable(t.Rotation);

    /// <summary>Has the next sync look at <paramref name="t"/> again, as if it had just moved.</summary>
    internal static void Requeue(Transform t)
    {
        if (t.PhysicsQueued || EngineHost.Current is not { } host) return;
        t.PhysicsQueued = true;
        host.PhysicsMoved.Add(t);
    }

    private static bool IsUsable(Vector3 p) =>
        MathF.Abs(p.X) <= PoseLimit && MathF.Abs(p.Y) <= PoseLimit && MathF.Abs(p.Z) <= PoseLimit;

    private static bool IsUsable(Quaternion q) => JitterMath.IsFinite(q) && q.LengthSquared() > 1e-12f;

    /// <summary>Whether a collider's placement (offset, turn and scale relative to its owner) and world position can be built.</summary>
    private static bool IsUsable(Collider c, in Matrix4x4 relativePose)
    {
        if (!IsUsable(c.Transform)) return false;
        return IsUsable(new Vector3(relativePose.M11, relativePose.M12, relativePose.M13))
            && IsUsable(new Vector3(relativePose.M21, relativePose.M22, relativePose.M23))
            && IsUsable(new Vector3(relativePose.M31, relativePose.M32, relativePose.M33))
            && IsUsable(relativePose.Translation);
    }

    /// <summary>
    /// Takes a body whose pose Jitter2 cannot work with out of the world; its colliders wait with it. It
    /// comes back by itself once its transform is moved to a usable pose again.
    /// </summary>
    private void ParkBody(RigidBody rb)
    {
        WarnUnusablePose(rb.SceneObject, rb.SceneObject, rb.Transform.Position);
        var native = rb.Native!;
        joints.OnBodyRemoving(rb);
        colliderBuffer.Clear();
        colliderBuffer.AddRange(rb.Colliders);
        for (int i = 0; i < colliderBuffer.Count; i++)
        {
            Detach(colliderBuffer[i]);
            Park(colliderBuffer[i]);
        }
        colliderBuffer.Clear();
        rb.Colliders.Clear();
        EndPairsOfBody(rb);
        rb.DetachNative();
        Unlink(rb);
        bodies.Remove(rb);
        world.Remove(native);
        rb.Parked = true;
        parkedBodies.Add(rb);
    }

    /// <summary>A collider that cannot be built where it is now waits, without shapes, until it moves somewhere usable.</summary>
    private void ParkCollider(Collider c, RigidBody? owner)
    {
        if (owner is not { Parked: true }) WarnUnusablePose(owner?.SceneObject ?? c.SceneObject, c.SceneObject, c.Transform.Position);
        Park(c);
    }

    private void Park(Collider c)
    {
        c.Parked = true;
        c.TrackedVersion = c.Transform.Version;
        parkedColliders.Add(c);
    }

    private void Unpark(Collider c)
    {
        if (!c.Parked) return;
        c.Parked = false;
        parkedColliders.Remove(c);
    }

    private void ForgetParkedBody(RigidBody rb)
    {
        if (!rb.Parked) return;
        rb.Parked = false;
        parkedBodies.Remove(rb);
    }

    /// <summary>One warning per body (or static collider), naming the object whose pose is unusable.</summary>
    private void WarnUnusablePose(SceneObject key, SceneObject culprit, Vector3 position)
    {
        if (warnedPoses.Add(key))
            Log.Warning($"physics: '{culprit.Name}' was moved to a pose the physics cannot take (position {position}); it is out of the physics world until it is moved back");
    }

    /// <summary>Brings back parked bodies and colliders whose transforms have moved to a usable pose.</summary>
    private void RejoinParked()
    {
        for (int i = 0; i < parkedBodies.Count; i++)
        {
            var rb = parkedBodies[i];
            if (rb.Transform.Version == rb.TrackedVersion) continue;
            rb.TrackedVersion = rb.Transform.Version;
            if (!IsUsable(rb.Transform)) continue;
            parkedBodies.RemoveAt(i--);
            rb.Parked = false;
            // Adopts its parked colliders below it, which re-park one by one if still unusable.
            AddBody(rb);
        }
        for (int i = 0; i < parkedColliders.Count; i++)
        {
            var c = parkedColliders[i];
            if (c.Transform.Version == c.TrackedVersion) continue;
            c.TrackedVersion = c.Transform.Version;
            var owner = FindBody(c);
            if (owner is { Parked: true }) continue;
            if (!IsUsable(c, RelativePose(c, owner))) continue;
            Unpark(c);
            i--;
            Attach(c, owner);
        }
    }

    /// <summary>
    /// After a failed step, or when a dynamic body was thrown beyond the world's range, takes out every
    /// body whose simulated pose or velocity is no longer usable, so the next step starts clean.
    /// </summary>
    private void ParkRunawayBodies()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            if (IsSimulationUsable(bodies[i])) continue;
            ParkBody(bodies[i]);
            i--;
        }
    }

    private static bool IsSimulationUsable(RigidBody rb)
    {
        var native = rb.Native!;
        return IsUsable(native.Position.ToV()) && IsUsable(native.Orientation.ToQ())
            && JitterMath.IsFinite(native.Velocity.ToV()) && JitterMath.IsFinite(native.AngularVelocity.ToV());
    }
}
