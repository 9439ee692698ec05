using System.Numerics;
using Engine.Navigation;
using Engine.Physics;

namespace Korvane.StateMachine;

/// <summary>Where the path-following behaviours compare positions: straight down onto the first collider below.</summary>
internal static class GroundProjection
{
    /// <summary>The first hit of a ray straight down from <paramref name="position"/> (default ray-cast layers, the global trigger rule), or the point itself over nothing.</summary>
    public static Vector3 Project(Vector3 position) =>
        PhysicsQuery.Raycast(position, -Vector3.UnitY, out RayHit hit) ? hit.Point : position;

    /// <summary>The ground below <paramref name="point"/> raised by 0.1, or null over nothing: where a path's end really lies.</summary>
    public static Vector3? Below(Vector3 point) =>
        PhysicsQuery.Raycast(point + Vector3.UnitY * 0.1f, -Vector3.UnitY, out RayHit hit) ? hit.Point : null;

    /// <summary>
    /// The move toward <paramref name="goal"/> from <paramref name="from"/>: full length while a unit or more
    /// is left to walk, shrinking linearly over the last unit, so the actor slows as it arrives. What is left
    /// is <paramref name="remaining"/>, or the distance to the goal when that is NaN. Heading for a corner of
    /// a longer path, it is the rest of the path, not the leg: slowing for each corner would leave the actor
    /// creeping toward it (the closer, the slower) and never past it.
    /// </summary>
    public static Vector3 ArrivalMove(Vector3 from, Vector3 goal, float remaining = float.NaN)
    {
        Vector3 d = goal - from;
        float length = d.Length();
        if (float.IsNaN(remaining)) remaining = length;
        // Right on the goal the move is zero, not the NaN that normalising nothing gives.
        return length > 1e-6f ? d / length * Math.Clamp(remaining, 0f, 1f) : Vector3.Zero;
    }

    /// <summary>How far the actor at <paramref name="from"/> still has to walk along <paramref name="path"/> (its first corner is the actor's point on the mesh).</summary>
    public static float Remaining(Vector3 from, NavigationPath path) =>
        Vector3.Distance(from, path.Corners[1]) + path.Length - Vector3.Distance(path.Corners[0], path.Corners[1]);

    /// <summary>Places <paramref name="agent"/> at <paramref name="position"/> and, if it is still on the mesh, queries its path to <paramref name="target"/>.</summary>
    public static bool QueryFrom(NavigationAgent agent, Vector3 position, Vector3 target, NavigationPath path)
    {
        agent.Warp(position);
        return agent.IsOnNavMesh && agent.CalculatePath(target, path);
    }

    /// <summary>With a path of two corners or more, heads for its second corner and measures what is left of it; otherwise leaves both as they are.</summary>
    public static bool NextCorner(NavigationPath path, Vector3 position, ref Vector3 goal, ref float remaining)
    {
        if (path.CornerCount < 2) return false;
        goal = path.Corners[1];
        remaining = Remaining(position, path);
        return true;
    }
}
