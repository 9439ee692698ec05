using System.Numerics;
using Engine;
using Korvane.Utils;

namespace Korvane;

/// <summary>
/// Fills a box with copies of the template on a regular grid centred on <see cref="center"/>, in the
/// placer's local space: only the box's outer shell, or the whole volume with <see cref="fillInterior"/>.
/// The cell count along an axis is size ÷ spacing rounded to the nearest integer, halves to even.
/// </summary>
public class BoxObjectPlacer : ObjectPlacer
{
    public Vector3 center;
    public Vector3 size = Vector3.One;
    public Vector3 spacing = Vector3.One;
    public bool fillInterior;

    /// <summary>Draws the cells in an editor; nothing reads it in play.</summary>
    public bool gizmo;

    public override void UpdatePlacing()
    {
        Clear();
        SceneObject template = objectTemplate ?? throw new InvalidOperationException($"{SceneObject.Name}: box placer has no object template");
        IterateSpawnPoint((_, position) =>
        {
            SceneObject copy = SceneObject.Instantiate(template, Transform);
            copy.Transform.LocalPosition = position;
        });
    }

    public override void Clear() => Transform.DestroyChildren();

    /// <summary>The cells filled; a grid too large to count in an int (over 2,147,483,647 cells) gives that largest count.</summary>
    public override int GetObjectCount()
    {
        (int nx, int ny, int nz) = CellCounts();
        // Up to 2^20 cells an axis: the products fit a 64-bit count, never a 32-bit one.
        long all = (long)nx * ny * nz;
        long count = fillInterior ? all : all - (long)Math.Max(nx - 2, 0) * Math.Max(ny - 2, 0) * Math.Max(nz - 2, 0);
        return (int)Math.Min(count, int.MaxValue);
    }

    /// <summary>
    /// Calls <paramref name="callback"/> with the integer cell and its local position for every filled
    /// cell, x outermost and z innermost.
    /// </summary>
    public void IterateSpawnPoint(Action<(int i, int j, int k), Vector3> callback)
    {
        (int nx, int ny, int nz) = CellCounts();
        Vector3 extent = new(spacing.X * (nx - 1), spacing.Y * (ny - 1), spacing.Z * (nz - 1));
        Vector3 origin = center - extent / 2f;
        for (int i = 0; i < nx; i++)
        {
            for (int j = 0; j < ny; j++)
            {
                for (int k = 0; k < nz; k++)
                {
                    bool onSurface = i == 0 || j == 0 || k == 0 || i == nx - 1 || j == ny - 1 || k == nz - 1;
                    if (!onSurface && !fillInterior) continue;
                    callback((i, j, k), origin + new Vector3(spacing.X * i, spacing.Y * j, spacing.Z * k));
                }
            }
        }
    }

    private (int nx, int ny, int nz) CellCounts() => (Cells(size.X, spacing.X), Cells(size.Y, spacing.Y), Cells(size.Z, spacing.Z));

    // A spacing of zero or less, or a non-finite ratio, has no grid: no cells rather than an endless one.
    private static int Cells(float extent, float step)
    {
        float cells = MathF.Round(extent / step, MidpointRounding.ToEven);
        return step > 0f && float.IsFinite(cells) && cells > 0f ? (int)MathF.Min(cells, 1 << 20) : 0;
    }
}
