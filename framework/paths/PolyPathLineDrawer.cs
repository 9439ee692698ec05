using Engine;
using Engine.Rendering;

namespace Korvane;

/// <summary>
/// Draws the <see cref="PolyPath"/> on its object as an open line, with the <see cref="LineDrawer"/> on the
/// same object, in the object's local space. In play the line changes only on <see cref="Rebuild"/>, or
/// every frame when <see cref="autoUpdate"/> is set.
/// </summary>
public class PolyPathLineDrawer : Component
{
    /// <summary>Rebuild the line every frame. Default false.</summary>
    public bool autoUpdate;

    private PolyPath? _polyPath;
    private LineDrawer? _lineDrawer;

    /// <summary>The path on the same object, looked up on first use.</summary>
    public PolyPath polyPath => _polyPath ??= GetComponent<PolyPath>()!;

    /// <summary>The line on the same object, looked up on first use.</summary>
    public LineDrawer lineDrawer => _lineDrawer ??= GetComponent<LineDrawer>()!;

    /// <summary>Rewrites the line's points from the path's points, in local space.</summary>
    public void Rebuild()
    {
        List<PolyPath.Point> points = polyPath.points;
        LineDrawer line = lineDrawer;
        line.UseWorldSpace = false;
        line.PositionCount = points.Count;
        for (int i = 0; i < points.Count; i++)
        {
            line.SetPosition(i, points[i].position);
        }
    }

    protected override void OnFrame()
    {
        // There is no editing mode in the running game, so only the designer's switch asks for it.
        if (autoUpdate) Rebuild();
    }
}
