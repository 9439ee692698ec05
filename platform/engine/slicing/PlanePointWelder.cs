namespace Engine.Slicing;

/// <summary>
/// Merges the points that land on the cutting plane (cut points of edges and mesh vertices lying in the
/// plane) when they are closer than a tolerance, so the cross-section's outline can be followed through a
/// shared edge graph even across UV seams and slightly mismatched duplicate vertices. A uniform grid of
/// tolerance-sized cells keeps lookups constant-time; buffers are kept between slices.
/// Welding within a tolerance is not transitive, so which stored point a position joins could depend on
/// what was stored before it; the same exact position therefore always gets the id it got first, which
/// keeps the two triangles of an edge on one point whatever order they come in.
/// </summary>
internal sealed class PlanePointWelder
{
    private readonly Dictionary<long, int> cellHeads = [];
    private readonly Dictionary<Vec3d, int> exact = [];
    private readonly List<int> nextInCell = [];
    private readonly List<Vec3d> points = [];
    private Vec3d origin;
    private double tolerance;
    private double inverseCell;

    public int Count => points.Count;

    public Vec3d this[int id] => points[id];

    /// <summary>Starts a new slice. <paramref name="origin"/> keeps the cell coordinates small.</summary>
    public void Reset(Vec3d origin, double tolerance)
    {
        cellHeads.Clear();
        exact.Clear();
        nextInCell.Clear();
        points.Clear();
        this.origin = origin;
        this.tolerance = tolerance;
        inverseCell = 1.0 / tolerance;
    }

    /// <summary>The id of the stored point within tolerance of <paramref name="p"/>, adding it when there is none.</summary>
    public int Weld(Vec3d p, out bool added)
    {
        added = false;
        if (exact.TryGetValue(p, out int known)) return known;
        int id = Search(p, out added);
        exact[p] = id;
        return id;
    }

    private int Search(Vec3d p, out bool added)
    {
        var local = p - origin;
        long cx = (long)Math.Floor(local.X * inverseCell);
        long cy = (long)Math.Floor(local.Y * inverseCell);
        long cz = (long)Math.Floor(local.Z * inverseCell);
        double toleranceSquared = tolerance * tolerance;
        for (long dx = -1; dx <= 1; dx++)
        for (long dy = -1; dy <= 1; dy++)
        for (long dz = -1; dz <= 1; dz++)
        {
            if (!cellHeads.TryGetValue(CellKey(cx + dx, cy + dy, cz + dz), out int id)) continue;
            for (; id >= 0; id = nextInCell[id])
            {
                var d = points[id] - p;
                if (Vec3d.Dot(d, d) <= toleranceSquared)
                {
                    added = false;
                    return id;
                }
            }
        }
        int newId = points.Count;
        points.Add(p);
        long key = CellKey(cx, cy, cz);
        nextInCell.Add(cellHeads.TryGetValue(key, out int head) ? head : -1);
        cellHeads[key] = newId;
        added = true;
        return newId;
    }

    // Different cells may share a key; the distance test above sorts that out.
    private static long CellKey(long x, long y, long z) =>
        unchecked(x * 73856093L ^ y * 19349663L ^ z * 83492791L);
}
