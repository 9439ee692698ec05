using System.Diagnostics;
using System.Numerics;
using Engine.Physics;

namespace Engine.Navigation;

/// <summary>
/// The walkable surface of a scene for one kind of agent, built from the scene's static colliders (boxes,
/// triangle meshes, convex meshes; spheres and capsules as their boxes). Triggers, colliders of rigid
/// bodies (dynamic or kinematic) and colliders on layers outside <see cref="layers"/> are left out.
/// <para>
/// Surfaces no steeper than <see cref="maxSlope"/> with <see cref="agentHeight"/> of room above are
/// walkable; neighbouring surfaces join when their heights differ by at most <see cref="maxStep"/>; the
/// result keeps <see cref="agentRadius"/> from walls, ledges and obstacles. It is covered by convex
/// polygons (rectangles on the ground plane) that paths are searched over.
/// </para>
/// <para>
/// Built at its first frame (by then the level it sits in is complete), by <see cref="Build"/> on request,
/// or by the first query that finds it unbuilt; with <see cref="rebuildOnChange"/> it is built again once
/// the static colliders (added, removed, moved or reshaped) have stayed unchanged for a frame. Queries run on
/// the main thread and allocate nothing. <see cref="Active"/> is the mesh agents use unless told another.
/// </para>
/// </summary>
public sealed class NavigationMesh : Component
{
    /// <summary>How far the mesh keeps from walls, ledges and obstacles, world units. Default 0.5; must be positive.</summary>
    public float agentRadius = 0.5f;

    /// <summary>Free space needed above a walkable surface, world units. Default 2.</summary>
    public float agentHeight = 2f;

    /// <summary>Highest step up or down between neighbouring surfaces, world units. Default 0.4.</summary>
    public float maxStep = 0.4f;

    /// <summary>Steepest walkable surface, degrees from level. Default 45.</summary>
    public float maxSlope = 45f;

    /// <summary>Side of the grid cells the surfaces are sampled on, world units; 0 (default) picks a third of the radius (0.05 to 0.5).</summary>
    public float cellSize;

    /// <summary>Layers whose colliders make the surface. Default every layer.</summary>
    public LayerMask layers = LayerMask.Everything;

    /// <summary>Build again when the static colliders change. Default true.</summary>
    public bool rebuildOnChange = true;

    private readonly NavigationSurface surface = new();

    internal NavigationSurface Surface => surface;
    private readonly List<Vector3> triangles = [];
    private readonly List<int> pieceEnds = [];
    private readonly List<bool> pieceSolid = [];
    private readonly List<Vector3> boxes = [];
    private bool built;
    private int builtGeometry;
    private int seenGeometry;
    private string? reportedProblem;

    /// <summary>The mesh agents use when they are given none: the first enabled mesh of the running engine, or null.</summary>
    public static NavigationMesh? Active
    {
        get
        {
            var host = EngineHost.Current;
            if (host is null) return null;
            var list = host.GetService<NavigationMeshRegistry>()?.Meshes;
            return list is { Count: > 0 } ? list[0] : null;
        }
    }

    /// <summary>The agent the mesh is (or will be) built for, from the fields above.</summary>
    public NavigationAgentSettings Settings
    {
        get => new(agentRadius, agentHeight, maxStep, maxSlope);
        set
        {
            agentRadius = value.Radius;
            agentHeight = value.Height;
            maxStep = value.MaxStep;
            maxSlope = value.MaxSlope;
        }
    }

    /// <summary>Whether a build has run with usable settings (the mesh may still be empty: nothing walkable).</summary>
    public bool IsBuilt => built;

    /// <summary>Counts builds; agents and overlays compare it to notice a rebuilt mesh.</summary>
    public int Version { get; private set; }

    /// <summary>Milliseconds the last build took.</summary>
    public double LastBuildMilliseconds { get; private set; }

    /// <summary>The side of the cells of the last build, world units.</summary>
    public float BuiltCellSize => surface.CellSize;

    /// <summary>Number of convex polygons of the built mesh.</summary>
    public int PolygonCount => built ? surface.RectCount : 0;

    /// <summary>
    /// How far on the ground plane a point may lie from the mesh and still count as on it, world units.
    /// The agent radius (at least one cell): the distance by which a character pressed against a wall stands off the mesh.
    /// </summary>
    public float HorizontalTolerance => MathF.Max(agentRadius, surface.CellSize);

    /// <summary>How far above the surface a point may lie and still count as on it: the agent height (a character's pivot is anywhere in its body).</summary>
    public float AboveTolerance => agentHeight;

    /// <summary>How far below the surface a point may lie and still count as on it: the step height plus a little.</summary>
    public float BelowTolerance => maxStep + 0.05f;

    /// <summary>Raised after every build, successful or not.</summary>
    public event Action<NavigationMesh> Built = delegate { };

    /// <summary>
    /// Builds from the static colliders of the running scene. Returns false, logs one line naming the
    /// field and leaves the mesh empty when the agent settings are unusable (a radius of 0 or NaN, …).
    /// </summary>
    public bool Build()
    {
        var start = Stopwatch.GetTimestamp();
        built = false;
        surface.RectCount = 0;
        var problem = Settings.Problem();
        if (problem is not null)
        {
            if (problem != reportedProblem) Log.Error($"NavigationMesh on '{Name}': {problem}; the mesh is left empty");
            reportedProblem = problem;
            Finish(start);
            return false;
        }
        reportedProblem = null;
        triangles.Clear();
        pieceEnds.Clear();
        pieceSolid.Clear();
        boxes.Clear();
        var colliders = PhysicsWorld.Current?.StaticColliders;
        if (colliders is not null)
        {
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (!Counts(c)) continue;
                if (ColliderTriangles.AxisAlignedBox(c, out var boxMin, out var boxMax))
                {
                    if (!InWorld(boxMin) || !InWorld(boxMax))
                    {
                        WarnFarAway(c);
                        continue;
                    }
                    boxes.Add(boxMin);
                    boxes.Add(boxMax);
                    continue;
                }
                int before = triangles.Count;
                if (!ColliderTriangles.Add(c, triangles, out bool solid)) continue;
                if (!AllInWorld(triangles, before))
                {
                    triangles.RemoveRange(before, triangles.Count - before);
                    WarnFarAway(c);
                    continue;
                }
                pieceEnds.Add(triangles.Count);
                pieceSolid.Add(solid);
            }
        }
        builtGeometry = seenGeometry = GeometryStamp();
        if (triangles.Count >= 3 || boxes.Count > 0)
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int i = 0; i < triangles.Count; i++)
            {
                min = Vector3.Min(min, triangles[i]);
                max = Vector3.Max(max, triangles[i]);
            }
            for (int i = 0; i < boxes.Count; i++)
            {
                min = Vector3.Min(min, boxes[i]);
                max = Vector3.Max(max, boxes[i]);
            }
            surface.Build(triangles, pieceEnds, pieceSolid, boxes, min, max, Settings, PickCellSize(min, max));
        }
        built = true;
        Finish(start);
        return true;
    }

    // Farther out than any level reaches; a point there is a broken transform or mesh, not ground.
    private const float WorldLimit = 100_000f;

    private static bool InWorld(Vector3 p) =>
        MathF.Abs(p.X) <= WorldLimit && MathF.Abs(p.Y) <= WorldLimit && MathF.Abs(p.Z) <= WorldLimit;

    private static bool AllInWorld(List<Vector3> points, int from)
    {
        for (int i = from; i < points.Count; i++)
            if (!InWorld(points[i])) return false;
        return true;
    }

    private void WarnFarAway(Collider c) =>
        Log.Warning($"NavigationMesh on '{Name}': {c.GetType().Name} on '{c.Name}' reaches beyond {WorldLimit:0} units (or is not a number); it is left out of the mesh");

    private void Finish(long start)
    {
        Version++;
        LastBuildMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        Built(this);
    }

    private float PickCellSize(Vector3 min, Vector3 max)
    {
        // A third of the radius keeps the mesh within a third of a radius of where it could be; below a
        // few centimetres cells only cost time (the radius is kept exactly whatever the cell size).
        float wanted = cellSize > 0f && float.IsFinite(cellSize) ? cellSize : Math.Clamp(agentRadius / 3f, 0.05f, 0.5f);
        // Keep the grid to a few million cells: a huge level gets coarser cells rather than run out of memory.
        const float maxCells = 4_000_000f;
        float area = (max.X - min.X + 2f * wanted) * (max.Z - min.Z + 2f * wanted);
        if (!(area / (wanted * wanted) <= maxCells))
        {
            float size = MathF.Sqrt(area / maxCells);
            Log.Warning($"NavigationMesh on '{Name}': the level ({max.X - min.X:0.#} x {max.Z - min.Z:0.#} units) is large for cells of {wanted:0.###}; using {size:0.###}");
            return float.IsFinite(size) ? size : wanted;
        }
        return wanted;
    }

    private bool Counts(Collider c) => !c.isTrigger && c.AttachedRigidBody is null && layers.Contains(c.SceneObject.Layer) && !c.SceneObject.IsTemplate;

    /// <summary>A hash of what the mesh is built from: which static colliders, where, with what shape.</summary>
    private int GeometryStamp()
    {
        var colliders = PhysicsWorld.Current?.StaticColliders;
        if (colliders is null) return 0;
        var hash = new HashCode();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Counts(c)) continue;
            hash.Add(c.Id);
            hash.Add(c.Transform.Version);
            hash.Add(c.Signature);
        }
        return hash.ToHashCode();
    }

    private void EnsureBuilt()
    {
        // Unusable settings are reported once; a query tries again only after they were changed.
        if (!built && (reportedProblem is null || Settings.Problem() != reportedProblem)) Build();
    }

    protected override void OnEnable() => NavigationMeshRegistry.Of(EngineHost.RequireCurrent()).Meshes.Add(this);

    protected override void OnDisable() => EngineHost.Current?.GetService<NavigationMeshRegistry>()?.Meshes.Remove(this);

    protected override void OnFirstFrame()
    {
        if (!built) Build();
    }

    internal override FrameStage? OwnStage => FrameStage.Navigation;

    internal override void RunOwnStage()
    {
        if (!rebuildOnChange || !built) return;
        int now = GeometryStamp();
        if (now == builtGeometry)
        {
            seenGeometry = now;
            return;
        }
        // Wait for the change to settle: a collider moved every frame must not cost a build every frame.
        if (now == seenGeometry) Build();
        else seenGeometry = now;
    }

    /// <summary>
    /// The point of the mesh nearest to <paramref name="point"/>; false (and <paramref name="nearest"/> =
    /// <paramref name="point"/>) when the point is off the mesh: farther than <see cref="HorizontalTolerance"/>
    /// from it on the ground plane, more than <see cref="AboveTolerance"/> above or <see cref="BelowTolerance"/> below it.
    /// </summary>
    public bool FindNearestPoint(Vector3 point, out Vector3 nearest) =>
        FindNearestPoint(point, HorizontalTolerance, out nearest);

    /// <summary>As <see cref="FindNearestPoint(Vector3, out Vector3)"/>, searching up to <paramref name="horizontalDistance"/> on the ground plane.</summary>
    public bool FindNearestPoint(Vector3 point, float horizontalDistance, out Vector3 nearest)
    {
        EnsureBuilt();
        if (!built || !(horizontalDistance >= 0f))
        {
            nearest = point;
            return false;
        }
        return surface.FindNearest(point, horizontalDistance, AboveTolerance, BelowTolerance, out nearest, out _);
    }

    /// <summary>Whether the point is on the mesh (see <see cref="FindNearestPoint(Vector3, out Vector3)"/> for the tolerances).</summary>
    public bool IsOnMesh(Vector3 point) => FindNearestPoint(point, out _);

    /// <summary>
    /// A path from <paramref name="start"/> to <paramref name="goal"/> into <paramref name="path"/>. The
    /// start is first taken to its nearest mesh point; false (path invalid and empty) when it is off the
    /// mesh. A goal on the mesh that can be reached gives a complete path ending exactly at the goal's mesh
    /// point; a goal that cannot be reached (another island, or off the mesh) gives a partial path to the
    /// reachable mesh point nearest to it, and true.
    /// </summary>
    public bool CalculatePath(Vector3 start, Vector3 goal, NavigationPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        EnsureBuilt();
        if (!built || !surface.FindNearest(start, HorizontalTolerance, AboveTolerance, BelowTolerance, out var from, out int startRect))
        {
            path.ClearCorners();
            return false;
        }
        return CalculatePathFrom(from, startRect, goal, path);
    }

    internal bool CalculatePathFrom(Vector3 from, int startRect, Vector3 goal, NavigationPath path)
    {
        if (!float.IsFinite(goal.X + goal.Y + goal.Z))
        {
            path.ClearCorners();
            return false;
        }
        if (!surface.FindNearest(goal, HorizontalTolerance, AboveTolerance, BelowTolerance, out var to, out int goalRect)) to = goal;
        surface.FindPath(from, startRect, to, goalRect, path);
        return true;
    }

    /// <summary>Finds the mesh point for an agent placed at <paramref name="point"/>, and the polygon it lies in.</summary>
    internal bool Place(Vector3 point, out Vector3 onMesh, out int polygon)
    {
        EnsureBuilt();
        polygon = -1;
        onMesh = point;
        return built && surface.FindNearest(point, HorizontalTolerance, AboveTolerance, BelowTolerance, out onMesh, out polygon);
    }

    /// <summary>
    /// Writes the four corners of polygon <paramref name="index"/> (world space, on the surface, raised by
    /// <paramref name="lift"/>) in order around it.
    /// </summary>
    public void GetPolygon(int index, Span<Vector3> corners, float lift = 0f)
    {
        if ((uint)index >= (uint)PolygonCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"mesh has {PolygonCount} polygons");
        if (corners.Length < 4) throw new ArgumentException("needs room for 4 corners", nameof(corners));
        var s = surface;
        int x0 = s.RectX0[index], z0 = s.RectZ0[index], x1 = s.RectX1[index], z1 = s.RectZ1[index];
        corners[0] = Corner(index, x0, z0, x0, z0, lift);
        corners[1] = Corner(index, x0, z1 + 1, x0, z1, lift);
        corners[2] = Corner(index, x1 + 1, z1 + 1, x1, z1, lift);
        corners[3] = Corner(index, x1 + 1, z0, x1, z0, lift);
    }

    private Vector3 Corner(int rect, int gx, int gz, int cx, int cz, float lift)
    {
        var s = surface;
        float x = s.MinX + gx * s.CellSize, z = s.MinZ + gz * s.CellSize;
        int cell = s.CellInRect(rect, cx, cz);
        return new Vector3(x, (cell >= 0 ? s.Height(cell, x, z) : 0f) + lift, z);
    }

    /// <summary>
    /// Adds the outline of every polygon to <paramref name="segments"/> as pairs of points (start, end of
    /// each edge), raised by <paramref name="lift"/> so they show above the floor: for debug drawing.
    /// </summary>
    public void GetDebugLines(List<Vector3> segments, float lift = 0.05f)
    {
        Span<Vector3> q = stackalloc Vector3[4];
        for (int i = 0; i < PolygonCount; i++)
        {
            GetPolygon(i, q, lift);
            for (int k = 0; k < 4; k++)
            {
                segments.Add(q[k]);
                segments.Add(q[(k + 1) & 3]);
            }
        }
    }
}
