/*
 * Answers ray and sphere queries by testing each enabled box in turn, with no spatial index.
 * Components enter and leave one shared static list through their enable, disable and destroy
 * callbacks, and both static queries walk that list after filtering by layer. Each test goes
 * through Intersect, which clips the ray against the box's three pairs of faces in the box's own
 * rotated frame.
 */
using System.Numerics;
using Engine;

/// <summary>
/// A unit box scaled, turned and placed by its transform, answering the aim's ray and sphere casts while
/// the engine has no physics world. Sphere sweeps use the box grown by the radius (corners count as
/// square), which is what outlining needs.
/// </summary>
internal sealed class StandInBox : Component
{
    private static readonly List<StandInBox> Live = new();

    protected override void OnEnable() => Live.Add(this);

    protected override void OnDisable() => Live.Remove(this);

    /// <summary>
    /// List.Remove does nothing when the box is absent, so a disable followed by a destroy needs no
    /// check.
    /// </summary>
    protected override void OnDestroy() => Live.Remove(this);

    internal static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, float grow, out AimHit hit)
    {
        hit = default;
        bool found = false;
        // Shrinks to each accepted hit, so farther boxes fail inside Intersect and the nearest
        // wins; at equal distances the later box in the list replaces the earlier.
        float best = maxDistance;
        for (int i = 0; i < Live.Count; i++)
        {
            StandInBox box = Live[i];
            if (!mask.Contains(box.SceneObject.Layer))
            {
                continue;
            }

            if (box.Intersect(origin, direction, best, grow, out float t, out Vector3 normal))
            {
                best = t;
                hit = new AimHit(origin + direction * t, normal, t, box.SceneObject);
                found = true;
            }
        }

        return found;
    }

    internal static void SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, LayerMask mask, List<SceneObject> hits)
    {
        // Appends in list order, not by distance, and leaves earlier entries in hits.
        for (int i = 0; i < Live.Count; i++)
        {
            StandInBox box = Live[i];
            if (mask.Contains(box.SceneObject.Layer) && box.Intersect(origin, direction, maxDistance, radius, out _, out _))
            {
                hits.Add(box.SceneObject);
            }
        }
    }

    private bool Intersect(Vector3 origin, Vector3 direction, float maxDistance, float grow, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        Transform t = Transform;
        Vector3 scale = Vector3.Abs(t.LossyScale);
        Quaternion inverse = Quaternion.Inverse(t.Rotation);
        Vector3 o = Vector3.Transform(origin - t.Position, inverse);
        Vector3 d = Vector3.Transform(direction, inverse);
        // Scale goes into the half extents rather than the ray, so t stays in multiples of
        // direction's length: a world distance when direction is a unit vector.
        Vector3 half = scale * 0.5f + new Vector3(grow);

        float tMin = float.NegativeInfinity;
        float tMax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int a = 0; a < 3; a++)
        {
            float oa = Component(o, a);
            float da = Component(d, a);
            float h = Component(half, a);
            // A ray parallel to these faces would divide by zero; it misses if outside them,
            // otherwise this axis sets no limit.
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < -h || oa > h)
                {
                    return false;
                }

                continue;
            }

            // With h = 0.5, oa = -3 and da = 1, entry is 2.5 and exit 3.5, through the negative
            // face.
            float t1 = (-h - oa) / da;
            float t2 = (h - oa) / da;
            float faceSign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                faceSign = 1f;
            }

            // The latest entry over the axes is where the ray meets the box, so its axis gives the
            // normal.
            if (t1 > tMin)
            {
                tMin = t1;
                axis = a;
                sign = faceSign;
            }

            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return false;
            }
        }

        // The whole box lies behind the origin.
        if (tMax < 0f)
        {
            return false;
        }

        if (tMin < 0f || axis < 0)
        {
            // Starting inside: a hit at once, facing back along the ray.
            distance = 0f;
            normal = -direction;
            return true;
        }

        if (tMin > maxDistance)
        {
            return false;
        }

        distance = tMin;
        Vector3 local = axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ } * sign;
        normal = Vector3.Normalize(Vector3.Transform(local, t.Rotation));
        return true;
    }

    private static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };
}
