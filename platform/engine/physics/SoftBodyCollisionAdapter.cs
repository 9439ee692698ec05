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
    private int stamp;

    public int QuerySphere(Vector3 center, float radius, int layer, Span<SoftBodyContact> contacts)
    {
        if (contacts.Length == 0 || !(radius > 0f)) return 0;
        owner.SyncTransforms();
        // "Nearly touches": a margin of half a radius lets the solver see a surface before reaching it.
        float reach = radius * 1.5f;
        var c = center.ToJ();
        var r = new JVector(reach);
        var box = new JBoundingBox(c - r, c + r);
        proxies.Clear();
        var sink = new Sink(proxies);
        owner.Native.DynamicTree.Query(ref sink, in box);
        int collisionMask = PhysicsSettings.CollisionMaskOf(layer);
        int count = 0;
        stamp++;
        var point = SupportPrimitives.CreatePoint();
        var sphere = SupportPrimitives.CreateSphere(radius);
        var identity = JQuaternion.Identity;
        for (int i = 0; i < proxies.Count; i++)
        {
            if (proxies[i] is not IColliderShape owned) continue;
            var col = owned.Owner;
            var shape = (Jitter2.Collision.Shapes.RigidBodyShape)proxies[i];
            if (col.isTrigger || (collisionMask & (1 << col.SceneObject.Layer)) == 0) continue;
            var body = shape.RigidBody!;
            var ob = body.Orientation;
            var pb = body.Position;
            Vector3 surface, normal;
            float depth;
            if (NarrowPhase.Distance(in point, in shape, in identity, in ob, in c, in pb, out _, out var pointB, out var n, out float distance))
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
        proxies.Clear();
        return count;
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
