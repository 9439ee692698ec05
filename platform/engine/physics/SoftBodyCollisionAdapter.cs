using System.Numerics;
using Engine.SoftBodies;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The physics world's solid colliders as soft-body particles see them: for a sphere, the nearest surface
/// point, the normal out of each collider it touches or nearly touches, the depth, and the surface velocity.
/// </summary>
internal sealed class SoftBodyCollisionAdapter(PhysicsWorld owner) : ISoftBodyCollisionWorld
{
    private readonly List<IDynamicTreeProxy> proxies = [];
    private readonly List<Candidate> candidates = [];
    private int stamp;

    /// <summary>A solid collider's shape that passed the layer matrix, with its world box for quick rejects.</summary>
    private readonly record struct Candidate(Jitter2.Collision.Shapes.RigidBodyShape Shape, Collider Owner, JVector Min, JVector Max);

    public int QuerySphere(Vector3 center, float radius, int layer, Span<SoftBodyContact> contacts)
    {
        if (contacts.Length == 0 || !(radius > 0f)) return 0;
        owner.SyncTransforms();
        var r = new JVector(Reach(radius));
        var c = center.ToJ();
        GatherCandidates(new JBoundingBox(c - r, c + r), layer);
        int count = Nearby(center, radius, contacts);
        candidates.Clear();
        return count;
    }

    /// <summary>One look-up in the broad phase for the box around all the spheres, then each sphere against that short list.</summary>
    public void QuerySpheres(ReadOnlySpan<Vector3> centers, ReadOnlySpan<float> radii, int layer, Span<SoftBodyContact> contacts, Span<int> counts, int perSphere)
    {
        if (centers.Length == 0) return;
        owner.SyncTransforms();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < centers.Length; i++)
        {
            if (!(radii[i] > 0f)) continue;
            var r = new Vector3(Reach(radii[i]));
            min = Vector3.Min(min, centers[i] - r);
            max = Vector3.Max(max, centers[i] + r);
        }
        if (min.X > max.X)
        {
            counts[..centers.Length].Clear();
            return;
        }
        GatherCandidates(new JBoundingBox(min.ToJ(), max.ToJ()), layer);
        for (int i = 0; i < centers.Length; i++)
        {
            counts[i] = perSphere == 0 || !(radii[i] > 0f) || candidates.Count == 0
                ? 0
                : Nearby(centers[i], radii[i], contacts.Slice(i * perSphere, perSphere));
        }
        candidates.Clear();
    }

    /// <summary>"Nearly touches": a margin of half a radius lets the solver see a surface before reaching it.</summary>
    private static float Reach(float radius) => radius * 1.5f;

    private void GatherCandidates(in JBoundingBox box, int layer)
    {
        candidates.Clear();
        proxies.Clear();
        var sink = new Sink(proxies);
        owner.Native.DynamicTree.Query(ref sink, in box);
        int collisionMask = owner.Settings.CollisionMaskOf(layer);
        for (int i = 0; i < proxies.Count; i++)
        {
            if (proxies[i] is not IColliderShape owned) continue;
            var col = owned.Owner;
            if (col.isTrigger || (collisionMask & (1 << col.SceneObject.Layer)) == 0) continue;
            var shape = (Jitter2.Collision.Shapes.RigidBodyShape)proxies[i];
            var bounds = shape.WorldBoundingBox;
            candidates.Add(new Candidate(shape, col, bounds.Min, bounds.Max));
        }
        proxies.Clear();
    }

    /// <summary>The candidates a sphere touches or nearly touches, one contact each, nearest first.</summary>
    private int Nearby(Vector3 center, float radius, Span<SoftBodyContact> contacts)
    {
        float reach = Reach(radius);
        var c = center.ToJ();
        int count = 0;
        stamp++;
        var point = SupportPrimitives.CreatePoint();
        var sphere = SupportPrimitives.CreateSphere(radius);
        var identity = JQuaternion.Identity;
        for (int i = 0; i < candidates.Count; i++)
        {
            var candidate = candidates[i];
            // A shape whose box lies farther than the reach on some axis is farther than the reach: the narrow
            // phase would drop it.
            if (c.X + reach < candidate.Min.X || c.X - reach > candidate.Max.X
                || c.Y + reach < candidate.Min.Y || c.Y - reach > candidate.Max.Y
                || c.Z + reach < candidate.Min.Z || c.Z - reach > candidate.Max.Z) continue;
            var shape = candidate.Shape;
            var col = candidate.Owner;
            var body = shape.RigidBody!;
            var ob = body.Orientation;
            var pb = body.Position;
            Vector3 surface, normal;
            float depth;
            if (shape is Jitter2.Collision.Shapes.BoxShape box && OutsideBox(box, ob.ToQ(), pb.ToV(), center, out surface, out float gap))
            {
                // The closest point of a box to a point outside it, in closed form: what the iterative
                // distance search converges to, at a fraction of its cost (a floor box meets every particle).
                if (gap > reach) continue;
                normal = Vector3.Normalize(center - surface);
                depth = radius - gap;
            }
            else if (NarrowPhase.Distance(in point, in shape, in identity, in ob, in c, in pb, out _, out var pointB, out var n, out float distance))
            {
                if (distance > reach) continue;
                surface = pointB.ToV();
                var away = center - surface;
                normal = away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : -n.ToV();
                depth = radius - distance;
            }
            else if (NarrowPhase.MprEpa(in sphere, in shape, in identity, in ob, in c, in pb, out _, out var pB, out var nm, out float penetration, 1e-6f))
            {
                surface = pB.ToV();
                // MPR's normal runs from the sphere into the shape; out of the collider is the other way.
                normal = -nm.ToV();
                depth = penetration;
            }
            else
            {
                continue;
            }
            var contact = new SoftBodyContact(surface, normal, depth, SurfaceVelocity(col, surface));
            count = Insert(contacts, count, contact, col);
        }
        return count;
    }

    /// <summary>
    /// For a point clearly outside a box on its body's frame: the box's closest surface point and the
    /// distance to it. False for points inside or on the surface (the general search handles those).
    /// </summary>
    private static bool OutsideBox(Jitter2.Collision.Shapes.BoxShape box, Quaternion orientation, Vector3 position, Vector3 point, out Vector3 surface, out float distance)
    {
        var half = box.Size.ToV() * 0.5f;
        var local = Vector3.Transform(point - position, Quaternion.Conjugate(orientation));
        var closest = Vector3.Clamp(local, -half, half);
        distance = Vector3.Distance(local, closest);
        surface = position + Vector3.Transform(closest, orientation);
        return distance > 1e-4f;
    }

    private Collider?[] owners = new Collider?[16];

    /// <summary>Inserts a contact, deepest (nearest) first, one per collider: a mesh collider's triangles keep their deepest.</summary>
    private int Insert(Span<SoftBodyContact> contacts, int count, in SoftBodyContact contact, Collider col)
    {
        if (owners.Length < contacts.Length) owners = new Collider?[contacts.Length];
        if (col.QueryStamp == -stamp)
        {
            int existing = -1;
            for (int k = 0; k < count; k++)
            {
                if (owners[k] == col) { existing = k; break; }
            }
            if (existing < 0 || contacts[existing].Depth >= contact.Depth) return count;
            for (int k = existing; k < count - 1; k++)
            {
                contacts[k] = contacts[k + 1];
                owners[k] = owners[k + 1];
            }
            count--;
        }
        col.QueryStamp = -stamp;
        int at = count;
        while (at > 0 && contacts[at - 1].Depth < contact.Depth) at--;
        if (at >= contacts.Length) return count;
        int last = Math.Min(count, contacts.Length - 1);
        for (int k = last; k > at; k--)
        {
            contacts[k] = contacts[k - 1];
            owners[k] = owners[k - 1];
        }
        contacts[at] = contact;
        owners[at] = col;
        return Math.Min(count + 1, contacts.Length);
    }

    private static Vector3 SurfaceVelocity(Collider c, Vector3 point)
    {
        var native = c.Body?.Native;
        if (native is null || c.Body!.isKinematic && native.Velocity.LengthSquared() == 0f) return Vector3.Zero;
        var v = native.Velocity.ToV();
        var w = native.AngularVelocity.ToV();
        return v + Vector3.Cross(w, point - native.Position.ToV());
    }

    private readonly struct Sink(List<IDynamicTreeProxy> into) : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => into.Add(item);
    }
}
