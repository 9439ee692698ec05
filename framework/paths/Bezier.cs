using System.Numerics;
using Engine;

namespace Korvane;

/// <summary>
/// A path of cubic Bezier segments through designer-placed control points, each with an incoming and an
/// outgoing tangent handle, in the local space of this object; with <see cref="loop"/> the last point
/// joins back to the first. <see cref="BezierLineDrawer"/> samples it into a line.
/// </summary>
public partial class Bezier : Component
{
    public List<Point> controlPoints = new() { new Point(), new Point { position = new Vector3(0f, 0f, 1f) } };

    /// <summary>The last point connects back to the first.</summary>
    public bool loop;

    /// <summary>The point at parameter <paramref name="t"/> (not clamped) of the cubic curve on p0 … p3.</summary>
    public static Vector3 BezierPathCalculation(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * t * t * u * p2 + t * t * t * p3;
    }

    /// <summary>
    /// The four control points of segment <paramref name="index"/>: from point index to the next one (from
    /// the last back to the first on a loop), steered by the first's out handle and the second's in handle.
    /// </summary>
    public (Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3) Segment(int index)
    {
        Point from = controlPoints[index];
        Point to = controlPoints[(index + 1) % controlPoints.Count];
        return (from.position, from.OutTangentPosition, to.InTangentPosition, to.position);
    }
}
