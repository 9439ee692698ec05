using System.Numerics;
using Engine;

/// <summary>
/// The two physics queries the aim path needs, kept in one place so the ray's rules read the same whatever
/// answers them. Until the physics world is in the engine, the level's boxes (<see cref="StandInBox"/>)
/// answer them analytically.
/// </summary>
internal static class AimQueries
{
    /// <summary>Nearest surface on <paramref name="mask"/> along a unit direction within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, out AimHit hit)
        => StandInBox.Raycast(origin, direction, maxDistance, mask, 0f, out hit);

    /// <summary>Adds to <paramref name="hits"/> the objects a sphere swept along the segment touches.</summary>
    public static void SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, LayerMask mask, List<SceneObject> hits)
        => StandInBox.SphereCastAll(origin, radius, direction, maxDistance, mask, hits);
}
