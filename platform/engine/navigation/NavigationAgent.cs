using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// A point on a <see cref="NavigationMesh"/> that answers path queries for the character it sits on. It moves
/// nothing: the owner places it (<see cref="Warp"/>) where the character is, asks for a path, and steers the
/// character itself toward the corners.
/// <para>
/// Until it has been placed, the agent stands where its object stands, so an agent on a character that starts
/// on the mesh is on it without a warp. A warp to a point off the mesh fails and leaves the agent where it was.
/// After the mesh is rebuilt the agent is placed again at the point it was last given.
/// </para>
/// <para>
/// Optional steering help: <see cref="SetDestination"/> keeps a path (<see cref="Path"/>) that is queried
/// again at every warp, and <see cref="SteeringTarget"/>, <see cref="RemainingDistance"/> and
/// <see cref="DesiredVelocity"/> read from it (the character still moves itself).
/// </para>
/// </summary>
public sealed class NavigationAgent : Component
{
    /// <summary>The mesh to use; none (default) means <see cref="NavigationMesh.Active"/>.</summary>
    public NavigationMesh? navigationMesh;

    /// <summary>Speed of <see cref="DesiredVelocity"/>, world units per second. Default 3.5.</summary>
    public float speed = 3.5f;

    /// <summary>Distance from the destination within which <see cref="DesiredVelocity"/> is zero. Default 0.</summary>
    public float stoppingDistance;

    private bool placed;
    private bool onMesh;
    private Vector3 position;
    private Vector3 requested;
    private int polygon = -1;
    private NavigationMesh? placedOn;
    private int placedVersion;
    private bool hasDestination;
    private Vector3 destination;
    private readonly NavigationPath path = new();

    /// <summary>The mesh queries go to: <see cref="navigationMesh"/>, else the active one; null when there is none.</summary>
    public NavigationMesh? Mesh => navigationMesh.Exists() ? navigationMesh : NavigationMesh.Active;

    /// <summary>Whether the agent is enabled and stands on the mesh (within the mesh's tolerances).</summary>
    public bool IsOnNavMesh
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            Refresh();
            return onMesh;
        }
    }

    /// <summary>The agent's point on the mesh (world space), or its object's position while it is off the mesh.</summary>
    public Vector3 Position
    {
        get
        {
            Refresh();
            return onMesh ? position : Transform.Position;
        }
    }

    /// <summary>
    /// Places the agent at the mesh point nearest to <paramref name="point"/> without moving anything else
    /// (not its object, not the character). False when the point is off the mesh: the agent then stays where
    /// it was. Refreshes the kept path when a destination is set.
    /// </summary>
    public bool Warp(Vector3 point)
    {
        var mesh = Mesh;
        if (mesh is null || !mesh.Place(point, out var at, out int poly)) return false;
        placed = true;
        onMesh = true;
        requested = point;
        position = at;
        polygon = poly;
        placedOn = mesh;
        placedVersion = mesh.Version;
        if (hasDestination) QueryDestination();
        return true;
    }

    /// <summary>
    /// A path from the agent to <paramref name="goal"/> into <paramref name="navigationPath"/> (its buffers are
    /// reused). False, with the path invalid and empty, when the agent is disabled or off the mesh. A goal
    /// that cannot be reached gives a partial path to the reachable point nearest to it, and true. Corners lie
    /// on the mesh surface; the first is the agent's point and a complete path ends exactly at the goal's
    /// mesh point (the goal itself when it lies on the surface).
    /// </summary>
    public bool CalculatePath(Vector3 goal, NavigationPath navigationPath)
    {
        ArgumentNullException.ThrowIfNull(navigationPath);
        if (!IsOnNavMesh)
        {
            navigationPath.ClearCorners();
            return false;
        }
        return placedOn!.CalculatePathFrom(position, polygon, goal, navigationPath);
    }

    /// <summary>Keeps a path to <paramref name="goal"/> for the steering help; false when no path could be made now.</summary>
    public bool SetDestination(Vector3 goal)
    {
        hasDestination = true;
        destination = goal;
        return QueryDestination();
    }

    /// <summary>Forgets the destination and its path.</summary>
    public void ResetPath()
    {
        hasDestination = false;
        path.ClearCorners();
    }

    public bool HasPath => hasDestination && path.Status != NavigationPathStatus.Invalid;

    public Vector3 Destination => destination;

    /// <summary>The kept path to the destination (invalid when none).</summary>
    public NavigationPath Path => path;

    /// <summary>The next corner to head for on the kept path, or the agent's position when it has none.</summary>
    public Vector3 SteeringTarget => path.CornerCount >= 2 ? path.GetCorner(1) : Position;

    /// <summary>Length of the kept path from the agent to its end, world units; 0 without a path.</summary>
    public float RemainingDistance => HasPath ? path.Length : 0f;

    /// <summary>
    /// The velocity to walk with now: toward <see cref="SteeringTarget"/> at <see cref="speed"/> on the ground
    /// plane, zero within <see cref="stoppingDistance"/> of the path's end or without a path.
    /// </summary>
    public Vector3 DesiredVelocity
    {
        get
        {
            if (!HasPath || path.CornerCount < 2 || RemainingDistance <= stoppingDistance) return Vector3.Zero;
            var d = path.GetCorner(1) - path.GetCorner(0);
            d.Y = 0f;
            float len = d.Length();
            return len > 1e-6f ? d / len * speed : Vector3.Zero;
        }
    }

    private bool QueryDestination()
    {
        if (CalculatePath(destination, path)) return true;
        path.ClearCorners();
        return false;
    }

    /// <summary>Brings the placement up to date with the mesh (built, rebuilt, replaced) and, while unplaced, with the object.</summary>
    private void Refresh()
    {
        var mesh = Mesh;
        if (mesh is null)
        {
            onMesh = false;
            return;
        }
        if (!placed || !onMesh)
        {
            onMesh = mesh.Place(placed ? requested : Transform.Position, out position, out polygon);
            if (!onMesh && placed) onMesh = mesh.Place(Transform.Position, out position, out polygon);
            placedOn = mesh;
            placedVersion = mesh.Version;
            return;
        }
        if (mesh != placedOn || mesh.Version != placedVersion)
        {
            placedOn = mesh;
            placedVersion = mesh.Version;
            onMesh = mesh.Place(requested, out position, out polygon);
        }
    }
}
