using System.Numerics;
using Engine;
using Engine.Physics;

/// <summary>
/// What a sphere centred on the aim path passes as it moves from one distance along the path to another,
/// in path order. Each leg's share of the stretch is one sphere cast, so nothing is skipped however long
/// the stretch (a slow frame, a starved machine), and a bounce corner is both the end of one cast and the
/// start of the next. It sweeps exactly as the aim's outlining does, so what the aim outlines is what a
/// flight along it touches.
/// </summary>
public sealed class PathSweep
{
    private readonly List<RayHit> hits = new();
    private readonly List<Touch> touches = new();

    /// <summary>One collider passed: where the sphere's centre was on the path when it first touched it.</summary>
    public readonly record struct Touch(Collider Collider, float Distance, Vector3 Point, Vector3 Direction);

    /// <summary>The touches of the last <see cref="Sweep"/>, nearest the stretch's start first; reused by the next sweep.</summary>
    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> (world units) along <paramref name="rays"/> from path
    /// distance <paramref name="from"/> to <paramref name="to"/>, no further than the path's end, against
    /// <paramref name="mask"/>. A collider touched on several legs is listed at its first touch.
    /// </summary>
    public IReadOnlyList<Touch> Sweep(IReadOnlyList<Ray> rays, float from, float to, float radius, LayerMask mask)
    {
        touches.Clear();
        float legStart = 0f;
        for (int i = 0; i + 1 < rays.Count && legStart <= to; i++)
        {
            Ray leg = rays[i];
            float length = Vector3.Distance(leg.Origin, rays[i + 1].Origin);
            float start = MathF.Max(from, legStart);
            float end = MathF.Min(to, legStart + length);
            if (end >= start)
            {
                // Points along a leg are taken along its own direction, as the hero's cursor takes them.
                Vector3 origin = leg.Origin + leg.Direction * (start - legStart);
                PhysicsQuery.SphereCastAll(origin, radius, leg.Direction, hits, end - start, mask);
                SortByDistance(hits);
                for (int h = 0; h < hits.Count; h++)
                {
                    Collider collider = hits[h].Collider;
                    if (Listed(collider))
                    {
                        continue;
                    }

                    float along = hits[h].Distance;
                    touches.Add(new Touch(collider, start + along, origin + leg.Direction * along, leg.Direction));
                }
            }

            legStart += length;
        }

        hits.Clear();
        return touches;
    }

    private bool Listed(Collider collider)
    {
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].Collider == collider)
            {
                return true;
            }
        }

        return false;
    }

    // A handful of hits a leg: an insertion sort allocates nothing and keeps equal distances in cast order.
    private static void SortByDistance(List<RayHit> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            RayHit item = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Distance > item.Distance)
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = item;
        }
    }
}
