using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Korvane;

/// <summary>
/// Samples the <see cref="Bezier"/> on this object into the <see cref="LineDrawer"/> on this object, in
/// the object's local space; the line closes itself exactly when the path loops. In play the line is
/// rebuilt only by <see cref="Rebuild"/>, or every frame with <see cref="autoUpdate"/>.
/// </summary>
public class BezierLineDrawer : Component
{
    /// <summary>Samples per segment; 0 or less counts as 1.</summary>
    public int segmentCount = 20;

    /// <summary>Rebuild the line every frame.</summary>
    public bool autoUpdate;

    private Bezier? _bezier;
    private LineDrawer? _lineDrawer;

    public int SegmentCount => Math.Max(segmentCount, 1);

    protected Bezier bezier => _bezier ??= GetComponent<Bezier>()!;

    protected LineDrawer lineDrawer => _lineDrawer ??= GetComponent<LineDrawer>()!;

    /// <summary>
    /// Rewrites the line: every segment writes its S + 1 samples, both ends included, so one segment's
    /// end repeats the next one's start. A path without control points gives an empty line.
    /// </summary>
    public void Rebuild()
    {
        Bezier path = bezier;
        LineDrawer line = lineDrawer;
        int n = path.controlPoints.Count;
        int s = SegmentCount;
        int segments = n == 0 ? 0 : path.loop ? n : n - 1;
        line.UseWorldSpace = false;
        line.Loop = path.loop;
        line.PositionCount = segments * (s + 1);
        for (int i = 0; i < segments; i++)
        {
            (Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3) = path.Segment(i);
            for (int j = 0; j <= s; j++)
            {
                line.SetPosition(j + i * (s + 1), Bezier.BezierPathCalculation(p0, p1, p2, p3, (float)j / s));
            }
        }
    }

    protected override void OnFrame()
    {
        if (autoUpdate) Rebuild();
    }
}
