/*
 * Turns the registry's enabled lines and trails into ribbon draws for the frame. AddRibbons
 * gathers those with at least two points into a scratch array, sorts it by sorting order, then
 * hands each entry to AddLine or AddTrail. Both append world-space points to the shared
 * ribbonPoints buffer and record draws that refer to them by start and count.
 */
using System.Numerics;

namespace Engine.Rendering;

public sealed partial class DrawList
{
    /// <summary>
    /// Scratch reused between builds. Only the first n entries belong to the current call, so
    /// growing it needs no copy: 70 candidates replace the 64 slots with 140.
    /// </summary>
    private RibbonItem[] ribbonOrder = new RibbonItem[64];

    private void AddRibbons(RenderRegistry registry)
    {
        int n = 0;
        var lines = registry.Lines.Items;
        var trails = registry.Trails.Items;
        int needed = lines.Length + trails.Length;
        if (ribbonOrder.Length < needed) ribbonOrder = new RibbonItem[needed * 2];
        for (int i = 0; i < lines.Length; i++)
            if (lines[i].IsActiveAndEnabled && lines[i].PositionCount >= 2) ribbonOrder[n++] = new RibbonItem(lines[i].SortingOrder, i, false);
        for (int i = 0; i < trails.Length; i++)
            if (trails[i].IsActiveAndEnabled && trails[i].PointCount >= 2) ribbonOrder[n++] = new RibbonItem(trails[i].SortingOrder, i, true);
        // Insertion sort: stable (equal orders keep registration order) and allocation-free for these few items.
        for (int i = 1; i < n; i++)
        {
            var item = ribbonOrder[i];
            int j = i - 1;
            // Strictly greater, so ties never swap; lines were gathered first and therefore stay
            // ahead of trails of equal order.
            while (j >= 0 && ribbonOrder[j].Order > item.Order)
            {
                ribbonOrder[j + 1] = ribbonOrder[j];
                j--;
            }
            ribbonOrder[j + 1] = item;
        }
        for (int k = 0; k < n; k++)
        {
            var item = ribbonOrder[k];
            if (item.IsTrail) AddTrail(trails[item.Index]);
            else AddLine(lines[item.Index]);
        }
    }

    private void AddLine(LineDrawer line)
    {
        int count = line.PositionCount;
        int start = ribbonPoints.Count;
        // One slot beyond the line's own points, for the closing point of a loop.
        var points = ribbonPoints.Reserve(count + 1);
        var positions = line.Positions;
        if (line.UseWorldSpace)
        {
            positions.CopyTo(points.AsSpan(start));
        }
        else
        {
            var m = line.Transform.LocalToWorld;
            for (int i = 0; i < count; i++) points[start + i] = Vector3.Transform(positions[i], m);
        }
        // Compared after any transform, and exactly. An open square of 4 points commits 5; one
        // whose last point already equals its first stays as it is.
        if (line.Loop && points[start + count - 1] != points[start]) points[start + count++] = points[start];
        ribbonPoints.Commit(count);
        // A soft glow three times as wide under the line makes it read as light against any background.
        ribbons.Add(new RibbonDraw(start, count, line.StartWidth * 3f, line.EndWidth * 3f,
            Faded(line.StartColor, 0.35f), Faded(line.EndColor, 0.35f), Soft: true));
        ribbons.Add(new RibbonDraw(start, count, line.StartWidth, line.EndWidth, line.StartColor, line.EndColor, Soft: false));
    }

    private void AddTrail(TrailDrawer trail)
    {
        int count = trail.PointCount;
        int start = ribbonPoints.Count;
        var points = ribbonPoints.Reserve(count);
        // Newest first, so the ribbon starts (start width and colour) at the object.
        for (int i = 0; i < count; i++) points[start + i] = trail.GetPoint(count - 1 - i);
        ribbonPoints.Commit(count);
        // Point 0 is the oldest. Its age sets how far the tail has moved towards the end values:
        // widths 0.4 to 0 at age 0.5 give 0.2, drawn as 0.28.
        float oldestAge = trail.GetPointAge(0);
        var endColor = Color.Lerp(trail.StartColor, trail.EndColor, oldestAge);
        float endWidth = trail.StartWidth + (trail.EndWidth - trail.StartWidth) * oldestAge;
        // Soft-edged, so a streak reads as motion rather than as a flat strip.
        ribbons.Add(new RibbonDraw(start, count, trail.StartWidth * 1.4f, endWidth * 1.4f, trail.StartColor, endColor, Soft: true));
    }

    /// <summary>
    /// Scales the colour's own alpha, so a line at 0.5 gets a glow at 0.175.
    /// </summary>
    private static Color Faded(Color c, float alpha) => c.WithAlpha(c.A * alpha);

    private readonly record struct RibbonItem(int Order, int Index, bool IsTrail);
}
