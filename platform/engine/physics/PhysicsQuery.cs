using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Ray casts, sphere casts and overlaps against the current scene's colliders, in world space. Each sees
/// transforms moved earlier in the same frame. Layer masks default to every layer but "IgnoreRaycast";
/// triggers are reported according to <see cref="PhysicsSettings.QueriesHitTriggers"/> unless a rule says
/// otherwise. Nothing here allocates.
/// </summary>
public static class PhysicsQuery
{
    /// <summary>
    /// The nearest collider along the ray within <paramref name="maxDistance"/>; false when none (or the
    /// direction is zero). A collider the ray starts inside is hit at distance 0.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, LayerMask? mask = null, TriggerRule rule = TriggerRule.UseGlobal)
    {
        hit = default;
        var world = PhysicsWorld.Current;
        return world is not null && world.Raycast(origin, direction, out hit, maxDistance, mask ?? LayerMask.DefaultRaycastLayers, rule);
    }

    /// <summary>Whether anything lies along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, LayerMask? mask = null, TriggerRule rule = TriggerRule.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, mask, rule);

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along <paramref name="direction"/>
    /// and reports the first collider it touches; <see cref="RayHit.Distance"/> is how far the centre moved.
    /// Colliders the sphere overlaps where it starts are not reported.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, LayerMask? mask = null, TriggerRule rule = TriggerRule.UseGlobal)
    {
        hit = default;
        var world = PhysicsWorld.Current;
        return world is not null && world.SphereCast(origin, radius, direction, out hit, maxDistance, mask ?? LayerMask.DefaultRaycastLayers, rule);
    }

    /// <summary>
    /// Every collider the swept sphere touches, one hit each (those it overlaps at the start at distance 0),
    /// into <paramref name="results"/> (cleared first); returns the count.
    /// </summary>
    public static int SphereCastAll(Vector3 origin, float radius, Vector3 direction, List<RayHit> results, float maxDistance = float.PositiveInfinity, LayerMask? mask = null, TriggerRule rule = TriggerRule.UseGlobal)
    {
        results.Clear();
        var world = PhysicsWorld.Current;
        return world is null ? 0 : world.SphereCastAll(origin, radius, direction, maxDistance, default, results, mask ?? LayerMask.DefaultRaycastLayers, rule);
    }

    /// <summary>As the list form, into a caller's array; hits beyond its length are dropped. Returns the count written.</summary>
    public static int SphereCastAll(Vector3 origin, float radius, Vector3 direction, Span<RayHit> results, float maxDistance = float.PositiveInfinity, LayerMask? mask = null, TriggerRule rule = TriggerRule.UseGlobal)
    {
        var world = PhysicsWorld.Current;
        return world is null ? 0 : world.SphereCastAll(origin, radius, direction, maxDistance, results, null, mask ?? LayerMask.DefaultRaycastLayers, rule);
    }

    /// <summary>Every collider touching the sphere, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, LayerMask? mask = null, TriggerRule rule = TriggerRule.UseGlobal)
    {
        results.Clear();
        var world = PhysicsWorld.Current;
        return world is null ? 0 : world.OverlapSphere(center, radius, default, results, mask ?? LayerMask.DefaultRaycastLayers, rule);
    }

    /// <summary>As the list form, into a caller's array. Returns the count written.</summary>
    public static int OverlapSphere(Vector3 center, float radius, Span<Collider> results, LayerMask? mask = null, TriggerRule rule = TriggerRule.UseGlobal)
    {
        var world = PhysicsWorld.Current;
        return world is null ? 0 : world.OverlapSphere(center, radius, results, null, mask ?? LayerMask.DefaultRaycastLayers, rule);
    }

    /// <summary>Pushes every moved transform to the physics world now (queries and steps do this themselves).</summary>
    public static void SyncTransforms() => PhysicsWorld.Current?.SyncTransforms();
}
