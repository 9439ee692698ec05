using System.Numerics;

namespace Engine.SoftBodies;

/// <summary>
/// A sparse uniform grid of indexed points for neighbour searches while a blueprint or a skin binding is
/// built. Allocates as it grows, so it is for set-up work, not for the per-step solver.
/// </summary>
internal sealed class PointGrid
{
    private readonly float inverseCellSize;
    private readonly Dictionary<(int, int, int), List<int>> cells = [];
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
        var key = CellOf(point);
        if (!cells.TryGetValue(key, out var list))
        {
            list = [];
            cells[key] = list;
        }
        list.Add(index);
        return index;
    }

    /// <summary>True when some stored point lies closer than <paramref name="radius"/> (at most one cell).</summary>
    public bool AnyWithin(Vector3 point, float radius)
    {
        float r2 = radius * radius;
        var (cx, cy, cz) = CellOf(point);
        int reach = Math.Max(1, (int)MathF.Ceiling(radius * inverseCellSize));
        for (int x = cx - reach; x <= cx + reach; x++)
            for (int y = cy - reach; y <= cy + reach; y++)
                for (int z = cz - reach; z <= cz + reach; z++)
                {
                    if (!cells.TryGetValue((x, y, z), out var list)) continue;
                    foreach (int i in list)
                        if (Vector3.DistanceSquared(points[i], point) < r2) return true;
                }
        return false;
    }

    /// <summary>Adds to <paramref name="result"/> every stored point within <paramref name="radius"/>, in index order.</summary>
    public void Query(Vector3 point, float radius, List<int> result)
    {
        result.Clear();
        float r2 = radius * radius;
        var (cx, cy, cz) = CellOf(point);
        int reach = Math.Max(1, (int)MathF.Ceiling(radius * inverseCellSize));
        for (int x = cx - reach; x <= cx + reach; x++)
            for (int y = cy - reach; y <= cy + reach; y++)
                for (int z = cz - reach; z <= cz + reach; z++)
                {
                    if (!cells.TryGetValue((x, y, z), out var list)) continue;
                    foreach (int i in list)
                        if (Vector3.DistanceSquared(points[i], point) <= r2) result.Add(i);
                }
        // Cells are visited in a fixed order, but sorting makes results independent of the cell size.
        result.Sort();
    }

    private (int, int, int) CellOf(Vector3 p) =>
        ((int)MathF.Floor(p.X * inverseCellSize), (int)MathF.Floor(p.Y * inverseCellSize), (int)MathF.Floor(p.Z * inverseCellSize));
}
