using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// The result of a path query: its <see cref="Status"/> and its corners, from the start to the end, in world
/// space on the mesh surface. Make one per user and pass it to every query: the corner buffer is kept and
/// grows only when a longer path needs it, so steady queries allocate nothing.
/// </summary>
public sealed class NavigationPath
{
    private Vector3[] corners = new Vector3[16];
    private int cornerCount;

    /// <summary>Invalid and empty until a query fills it.</summary>
    public NavigationPathStatus Status { get; private set; } = NavigationPathStatus.Invalid;

    /// <summary>
    /// The corners: the start, each turn around an obstacle (kept at the agent radius from it) and the end.
    /// A start that is already at the end gives a single corner. Valid until the next query into this path.
    /// </summary>
    public ReadOnlySpan<Vector3> Corners => new(corners, 0, cornerCount);

    public int CornerCount => cornerCount;

    /// <summary>The last corner: the goal for a complete path, the reachable point nearest the goal for a partial one.</summary>
    public Vector3 End => cornerCount > 0 ? corners[cornerCount - 1] : Vector3.Zero;

    public Vector3 GetCorner(int index)
    {
        if ((uint)index >= (uint)cornerCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"path has {cornerCount} corners");
        return corners[index];
    }

    /// <summary>Copies up to <paramref name="results"/>.Length corners; returns how many were copied.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        int n = Math.Min(results.Length, cornerCount);
        Array.Copy(corners, results, n);
        return n;
    }

    /// <summary>Length along the corners, in world units.</summary>
    public float Length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < cornerCount; i++) sum += Vector3.Distance(corners[i - 1], corners[i]);
            return sum;
        }
    }

    /// <summary>Empties the path and marks it invalid.</summary>
    public void ClearCorners()
    {
        cornerCount = 0;
        Status = NavigationPathStatus.Invalid;
    }

    internal void Begin() => cornerCount = 0;

    internal void Add(Vector3 corner)
    {
        // Two corners at one point make no direction to walk in.
        if (cornerCount > 0 && Vector3.DistanceSquared(corners[cornerCount - 1], corner) < 1e-10f) return;
        if (cornerCount == corners.Length) Array.Resize(ref corners, corners.Length * 2);
        corners[cornerCount++] = corner;
    }

    internal void Finish(NavigationPathStatus status) => Status = status;

    internal Vector3[] Buffer => corners;

    internal void Truncate(int count) => cornerCount = Math.Min(count, cornerCount);
}
