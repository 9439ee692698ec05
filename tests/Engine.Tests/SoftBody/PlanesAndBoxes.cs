/*
 * Answers sphere queries for solver tests by testing the sphere against the stored planes first
 * and the boxes second. Plane, Floor and Box return the same instance, so a world is composed in
 * one chained expression and then handed to a solver. QuerySphere writes what it finds into the
 * caller's span through Add, which decides what stays once the span is full. The layer argument
 * has no influence on the result.
 */
using System.Numerics;
using Engine.SoftBodies;

namespace Engine.Tests.SoftBody;

/// <summary>
/// A small collision world of infinite planes and oriented boxes, standing in for the physics layer's
/// colliders in solver tests.
/// </summary>
internal sealed class PlanesAndBoxes : ISoftBodyCollisionWorld
{
    private readonly List<(Vector3 point, Vector3 normal)> planes = [];
    private readonly List<(Vector3 centre, Vector3 halfSize, Quaternion rotation)> boxes = [];

    public int Queries { get; private set; }

    /// <summary>A solid half-space below the plane (the normal points out of it).</summary>
    public PlanesAndBoxes Plane(Vector3 point, Vector3 normal)
    {
        // QuerySphere uses the dot product with this normal directly as a distance, which holds
        // only for unit length.
        planes.Add((point, Vector3.Normalize(normal)));
        return this;
    }

    public PlanesAndBoxes Floor(float height = 0f) => Plane(new Vector3(0, height, 0), Vector3.UnitY);

    public PlanesAndBoxes Box(Vector3 centre, Vector3 halfSize, Quaternion? rotation = null)
    {
        boxes.Add((centre, halfSize, rotation ?? Quaternion.Identity));
        return this;
    }

    public int QuerySphere(Vector3 center, float radius, int layer, Span<SoftBodyContact> contacts)
    {
        Queries++;
        int count = 0;
        foreach (var (point, normal) in planes)
        {
            float distance = Vector3.Dot(center - point, normal);
            if (distance < radius) count = Add(contacts, count, new SoftBodyContact(center - normal * distance, normal, radius - distance));
        }
        foreach (var (centre, halfSize, rotation) in boxes)
        {
            var inverse = Quaternion.Conjugate(rotation);
            var local = Vector3.Transform(center - centre, inverse);
            // In the box's own frame the clamped centre is the closest point of the box; it equals
            // the centre exactly when the centre is inside.
            var clamped = Vector3.Clamp(local, -halfSize, halfSize);
            Vector3 localNormal;
            float distance;
            if (clamped != local)
            {
                var away = local - clamped;
                distance = away.Length();
                localNormal = away / distance;
            }
            else
            {
                // Inside: leave through the nearest face.
                var gap = halfSize - Vector3.Abs(local);
                // With half size (1, 1, 1) and local (0.9, 0, 0) the gaps are (0.1, 1, 1), so X
                // wins and distance is -0.1; a radius of 0.2 then gives depth 0.3.
                int axis = gap.X < gap.Y ? (gap.X < gap.Z ? 0 : 2) : (gap.Y < gap.Z ? 1 : 2);
                localNormal = Vector3.Zero;
                float sign = (axis == 0 ? local.X : axis == 1 ? local.Y : local.Z) >= 0 ? 1 : -1;
                if (axis == 0) { localNormal.X = sign; clamped.X = sign * halfSize.X; distance = -gap.X; }
                else if (axis == 1) { localNormal.Y = sign; clamped.Y = sign * halfSize.Y; distance = -gap.Y; }
                else { localNormal.Z = sign; clamped.Z = sign * halfSize.Z; distance = -gap.Z; }
            }
            if (distance < radius)
                count = Add(contacts, count, new SoftBodyContact(centre + Vector3.Transform(clamped, rotation), Vector3.Transform(localNormal, rotation), radius - distance));
        }
        return count;
    }

    /// <summary>
    /// Returns the new count, which stops growing at the span's length. After that a contact
    /// replaces the shallowest one only if it is strictly deeper, and an empty span stays
    /// untouched.
    /// </summary>
    private static int Add(Span<SoftBodyContact> contacts, int count, SoftBodyContact contact)
    {
        if (count < contacts.Length)
        {
            contacts[count++] = contact;
            return count;
        }
        // Full: keep the deepest ones.
        int shallowest = 0;
        for (int i = 1; i < contacts.Length; i++)
            if (contacts[i].Depth < contacts[shallowest].Depth) shallowest = i;
        if (contacts.Length > 0 && contact.Depth > contacts[shallowest].Depth) contacts[shallowest] = contact;
        return count;
    }
}
