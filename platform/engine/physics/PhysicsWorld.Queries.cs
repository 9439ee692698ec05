/*
 * Answers ray casts, sphere casts and sphere overlaps against Jitter2's tree, and maps what is hit
 * back to the collider that owns the shape. Each public query checks its input, then calls
 * BeginQuery, which brings moved transforms up to date and stores the layer mask and trigger
 * choice in fields that AcceptProxy reads. The nearest-hit casts give the tree that filter as a
 * delegate; the many-hit queries gather candidates by box into proxyBuffer, then filter and test
 * them one by one. The fields and the buffer serve one query at a time, and InitQueries has to run
 * before the first.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

internal sealed partial class PhysicsWorld
{
    private int queryMask;
    private bool queryHitsTriggers;
    /// <summary>
    /// Raised once per many-hit query: a collider whose QueryStamp equals it has already been dealt
    /// with, so no set of seen colliders has to be kept or cleared.
    /// </summary>
    private int queryStamp;
    private DynamicTree.RayCastFilterPre rayPre = null!;
    private DynamicTree.SweepCastFilterPre sweepPre = null!;
    private DynamicTree.SweepCastFilterPost sweepPost = null!;

    private void InitQueries()
    {
        rayPre = AcceptProxy;
        sweepPre = AcceptProxy;
        // A sphere cast that starts overlapping a collider does not report it, only what lies ahead: a
        // character's ground probe starts inside its own capsule.
        sweepPost = static r => r.Lambda > 0f;
    }

    private bool AcceptProxy(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        var c = s.Owner;
        // One bit per layer: a collider on layer 3 tests bit value 8, so mask 12 (8 + 4) lets it
        // through and mask 4 does not.
        if ((queryMask & (1 << c.SceneObject.Layer)) == 0) return false;
        return queryHitsTriggers || !c.isTrigger;
    }

    private void BeginQuery(LayerMask mask, TriggerRule rule)
    {
        SyncForQuery(mask.Value);
        queryMask = mask.Value;
        queryHitsTriggers = rule switch
        {
            TriggerRule.Collide => true,
            TriggerRule.Ignore => false,
            _ => Settings.QueriesHitTriggers,
        };
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance, LayerMask mask, TriggerRule rule)
    {
        hit = default;
        // The negated comparison also turns away NaN, which a plain maxDistance <= 0 would let
        // through; an infinite distance passes.
        if (!TryUnit(direction, out var dir) || !(maxDistance > 0f) || !IsFinite(origin)) return false;
        BeginQuery(mask, rule);
        if (!world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, rayPre, null, out var proxy, out var normal, out float lambda)) return false;
        hit.Collider = ((IColliderShape)proxy!).Owner;
        // The direction has length 1, so lambda is already a distance: (0, 0, 5) is cast as (0, 0,
        // 1), and a lambda of 3 means 3 units.
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Normal = normal.ToV();
        return true;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RayHit hit, float maxDistance, LayerMask mask, TriggerRule rule)
    {
        hit = default;
        if (!TryUnit(direction, out var dir) || !(maxDistance > 0f) || !IsFinite(origin) || !(radius > 0f)) return false;
        BeginQuery(mask, rule);
        var o = origin.ToJ();
        var d = dir.ToJ();
        if (!world.DynamicTree.SweepCastSphere(radius, in o, in d, maxDistance, sweepPre, sweepPost, out var proxy, out _, out var pointB, out var normal, out float lambda)) return false;
        hit.Collider = ((IColliderShape)proxy!).Owner;
        hit.Distance = lambda;
        hit.Point = pointB.ToV();
        // Jitter2's sweep normal points from the sphere into the shape; ours faces the caster.
        hit.Normal = -normal.ToV();
        return true;
    }

    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, Span<RayHit> results, List<RayHit>? list, LayerMask mask, TriggerRule rule)
    {
        list?.Clear();
        if (!TryUnit(direction, out var dir) || !IsFinite(origin) || !(radius > 0f) || !(maxDistance >= 0f)) return 0;
        // Infinity times a zero component of the direction is NaN, which would spoil the end point
        // and the box.
        if (float.IsPositiveInfinity(maxDistance)) maxDistance = 1e6f;
        BeginQuery(mask, rule);
        var end = origin + dir * maxDistance;
        var r = new Vector3(radius);
        // Bounds the whole sweep: from the world origin along +z with distance 10 and radius 0.5
        // it spans (-0.5, -0.5, -0.5) to (0.5, 0.5, 10.5).
        var box = new JBoundingBox(Vector3.Min(origin, end).ToJ() - r.ToJ(), Vector3.Max(origin, end).ToJ() + r.ToJ());
        proxyBuffer.Clear();
        var sink = new ProxySink(proxyBuffer);
        world.DynamicTree.Query(ref sink, in box);
        SortByCreation(proxyBuffer);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var orientation = JQuaternion.Identity;
        var position = origin.ToJ();
        var sweep = dir.ToJ();
        int count = 0;
        queryStamp++;
        for (int i = 0; i < proxyBuffer.Count; i++)
        {
            if (!AcceptProxy(proxyBuffer[i])) continue;
            var shape = (RigidBodyShape)proxyBuffer[i];
            if (!shape.Sweep(in sphere, in orientation, in position, in sweep, out _, out var pointB, out var normal, out float lambda)) continue;
            // A lambda of exactly 0 is kept here, whereas sweepPost drops it for SphereCast.
            if (lambda < 0f || lambda > maxDistance) continue;
            var c = ((IColliderShape)shape).Owner;
            var h = new RayHit { Collider = c, Distance = lambda, Point = pointB.ToV(), Normal = -normal.ToV() };
            // A collider made of several shapes (a triangle mesh) reports its nearest one.
            if (c.QueryStamp == queryStamp)
            {
                ReplaceIfNearer(results, list, count, h);
                continue;
            }
            // Stamped even when the span has no room left: a further shape of this collider then
            // goes to ReplaceIfNearer, which finds no entry and changes nothing.
            c.QueryStamp = queryStamp;
            if (list is not null) list.Add(h);
            else if (count < results.Length) results[count] = h;
            else continue;
            count++;
        }
        proxyBuffer.Clear();
        return count;
    }

    /// <summary>
    /// Overwrites the collider's entry in place, so the order and count of the results stay as they
    /// were; at equal distances the earlier hit remains.
    /// </summary>
    private static void ReplaceIfNearer(Span<RayHit> results, List<RayHit>? list, int count, RayHit h)
    {
        for (int k = 0; k < count; k++)
        {
            var existing = list is not null ? list[k] : results[k];
            if (existing.Collider != h.Collider) continue;
            if (h.Distance < existing.Distance)
            {
                if (list is not null) list[k] = h;
                else results[k] = h;
            }
            return;
        }
    }

    public int OverlapSphere(Vector3 center, float radius, Span<Collider> results, List<Collider>? list, LayerMask mask, TriggerRule rule)
    {
        list?.Clear();
        if (!IsFinite(center) || !(radius >= 0f)) return 0;
        BeginQuery(mask, rule);
        var jc = center.ToJ();
        var r = new JVector(radius);
        var box = new JBoundingBox(jc - r, jc + r);
        proxyBuffer.Clear();
        var sink = new ProxySink(proxyBuffer);
        world.DynamicTree.Query(ref sink, in box);
        SortByCreation(proxyBuffer);
        // A radius of 0 is allowed and asks about a point; the floor still gives the exact test a
        // sphere with some size.
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var identity = JQuaternion.Identity;
        int count = 0;
        queryStamp++;
        for (int i = 0; i < proxyBuffer.Count; i++)
        {
            if (!AcceptProxy(proxyBuffer[i])) continue;
            var shape = (RigidBodyShape)proxyBuffer[i];
            var c = ((IColliderShape)shape).Owner;
            if (c.QueryStamp == queryStamp) continue;
            var body = shape.RigidBody!;
            var ob = body.Orientation;
            var pb = body.Position;
            if (!NarrowPhase.Overlap(in sphere, in shape, in identity, in ob, in jc, in pb)) continue;
            // Stamped only after a positive test, so when one shape of a collider misses, its
            // other shapes still get their turn.
            c.QueryStamp = queryStamp;
            if (list is not null) list.Add(c);
            else if (count < results.Length) results[count] = c;
            else continue;
            count++;
        }
        proxyBuffer.Clear();
        return count;
    }

    /// <summary>
    /// Fails on a zero, tiny, NaN or infinite length, leaving unit at zero; otherwise divides by
    /// the length, so (0, 3, 4) with length 5 gives (0, 0.6, 0.8).
    /// </summary>
    private static bool TryUnit(Vector3 v, out Vector3 unit)
    {
        float len = v.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len))
        {
            unit = default;
            return false;
        }
        unit = v / len;
        return true;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// The same nearest-hit ray cast made straight on Jitter2's tree, without our filters or mapping: the
    /// baseline the benchmark compares <see cref="Raycast"/> with.
    /// </summary>
    internal bool RaycastRaw(Vector3 origin, Vector3 unitDirection, float maxDistance, out float distance) =>
        world.DynamicTree.RayCast(origin.ToJ(), unitDirection.ToJ(), maxDistance, null, null, out _, out _, out distance);
}
