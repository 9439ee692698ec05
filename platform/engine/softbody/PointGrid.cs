using System.Numerics;

namespace Engine.SoftBodies;

/// <summary>
/// A sparse uniform grid of indexed points for neighbour searches while a blueprint or a skin binding is
/// built. Allocates as it grows, so it is for set-up work, not for the per-step solver.
/// </summary>
internal sealed class PointGrid
{
    private readonly float inverseCellSize;
    private readonly Dictionary<long, List<int>> cells = [];
    private readonly List<Vector3> points = [];

    public PointGrid(float cellSize)
    {
        inverseCellSize = 1f / cellSize;
    }

    public int Count => points.Count;

    public Vector3 this[int index] => points[index];

    public int Add(Vector3 point)
    {
        int index = points.Count;
        points.Add(point);
        var (x, y, z) = CellOf(point);
        long key = Key(x, y, z);
        if (!cells.TryGetValue(key, out var list))
        {
            list = [];
            cells[key] = list;
        }
        list.Add(index);
        return index;
    }

    /// <summary>True when some stored point lies closer than <paramref name="radius"/>.</summary>
    public bool AnyWithin(Vector3 point, float radius)
    {
        float r2 = radius * radius;
        var (x0, y0, z0) = CellOf(point - new Vector3(radius));
        var (x1, y1, z1) = CellOf(point + new Vector3(radius));
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    if (!cells.TryGetValue(Key(x, y, z), out var list)) continue;
                    foreach (int i in list)
                        if (Vector3.DistanceSquared(points[i], point) < r2) return true;
                }
        return false;
    }

    /// <summary>Fills <paramref name="result"/> with every stored point within <paramref name="radius"/>, in index order.</summary>
    public void Query(Vector3 point, float radius, List<int> result)
    {
        result.Clear();
        float r2 = radius * radius;
        var (x0, y0, z0) = CellOf(point - new Vector3(radius));
        var (x1, y1, z1) = CellOf(point + new Vector3(radius));
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    if (!cells.TryGetValue(Key(x, y, z), out var list)) continue;
                    foreach (int i in list)
                        if (Vector3.DistanceSquared(points[i], point) <= r2) result.Add(i);
                }
        // Cells are visited in a fixed order, but sorting makes results independent of the cell size.
        result.Sort();
    }

    // 21 bits per axis: ±1 million cells, far beyond any mesh a soft body is made from.
    internal static long Key(int x, int y, int z) => ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);

    private (int, int, int) CellOf(Vector3 p) =>
        ((int)MathF.Floor(p.X * inverseCellSize), (int)MathF.Floor(p.Y * inverseCellSize), (int)MathF.Floor(p.Z * inverseCellSize));
}
