/*
 * Checks that a Bezier path yields the right curve and that BezierLineDrawer copies it into a
 * LineDrawer. MakePath puts all three components on one SceneObject; a test then alters the path
 * or drawer, calls Rebuild or runs an engine frame, and reads points back from the line. Handle
 * positions and the curve formula are also tested directly, without a drawer. The engine fixture
 * is a field made before the test body runs, and Dispose releases it afterwards.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Korvane.Tests.Support;

namespace Korvane.Tests.Paths;

public sealed class BezierTests : IDisposable
{
    private readonly EngineFixture engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The drawer and line share the path's SceneObject, so what a test reads from the line is what
    /// Rebuild wrote for that path.
    /// </summary>
    private static (Bezier path, BezierLineDrawer drawer, LineDrawer line) MakePath(int segmentCount = 20)
    {
        var obj = new SceneObject("Path");
        var path = obj.AddComponent<Bezier>();
        var line = obj.AddComponent<LineDrawer>();
        var drawer = obj.AddComponent<BezierLineDrawer>();
        drawer.segmentCount = segmentCount;
        return (path, drawer, line);
    }

    [Fact]
    public void DefaultPath_Gives21PointsFromOriginToUnitZ_WithTheMidpointHalfWay()
    {
        var (path, drawer, line) = MakePath();

        drawer.Rebuild();

        // Twenty segments need a point at both ends, hence 21 points with indices 0 to 20.
        Assert.Equal(21, line.PositionCount);
        Assert.Equal(Vector3.Zero, line.GetPosition(0));
        Assert.Equal(new Vector3(0f, 0f, 1f), line.GetPosition(20));
        Assert.Equal(new Vector3(0f, 0f, 1f), path.controlPoints[0].OutTangentPosition);
        Assert.Equal(Vector3.Zero, path.controlPoints[1].InTangentPosition);
        // The handles cross over: the first sits on the end point, the second on the start. At t =
        // 0.5 the z value is 0.375 × 1 + 0.375 × 0 + 0.125 × 1 = 0.5.
        AssertNear(new Vector3(0f, 0f, 0.5f), line.GetPosition(10));
        Assert.False(line.UseWorldSpace);
        Assert.False(line.Loop);
    }

    [Fact]
    public void Loop_Gives42Points_TheSecondSegmentRunningBackToTheFirstPoint_AndClosesTheLine()
    {
        var (path, drawer, line) = MakePath();
        path.loop = true;

        drawer.Rebuild();

        Assert.Equal(42, line.PositionCount);
        // Both curve segments store their own 21 points, so the join at z = 1 appears twice, at
        // index 20 and index 21.
        Assert.Equal(new Vector3(0f, 0f, 1f), line.GetPosition(21));
        Assert.Equal(Vector3.Zero, line.GetPosition(41));
        Assert.True(line.Loop);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void SegmentCountOfZeroOrLess_CountsAsOne(int segmentCount)
    {
        var (_, drawer, line) = MakePath(segmentCount);

        drawer.Rebuild();

        // The field keeps the raw 0 or −5; the SegmentCount property gives the value in use, and
        // one segment has two end points.
        Assert.Equal(1, drawer.SegmentCount);
        Assert.Equal(2, line.PositionCount);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 21)]
    public void SinglePoint_GivesAnEmptyLine_OrAClosedCurveWithLoop(bool loop, int expectedPoints)
    {
        var (path, drawer, line) = MakePath();
        path.controlPoints.RemoveAt(1);
        // Turning the out handle to +x takes it off the line of the in handle, so the closed curve
        // has some width.
        path.controlPoints[0].outTangentRotation = new Vector3(0f, 90f, 0f);
        path.loop = loop;

        drawer.Rebuild();

        Assert.Equal(expectedPoints, line.PositionCount);
        if (loop) Assert.Equal(line.GetPosition(0), line.GetPosition(expectedPoints - 1));
    }

    [Fact]
    public void Handles_FollowTheirRotationsForwardAxis_ScaledByTheirWeights()
    {
        var point = new Bezier.Point
        {
            position = new Vector3(1f, 0f, 0f),
            outTangentRotation = new Vector3(0f, 90f, 0f),
            outWeight = 2f,
            inTangentRotation = new Vector3(-90f, 0f, 0f),
            inWeight = 3f,
        };

        // A yaw of 90° turns forward from +z to +x, and weight 2 gives x = 1 + 2 = 3.
        AssertNear(new Vector3(3f, 0f, 0f), point.OutTangentPosition);
        // Pitched up by −90° about x, forward points to +y; the in handle points backwards from it.
        AssertNear(new Vector3(1f, -3f, 0f), point.InTangentPosition);
    }

    [Fact]
    public void BezierPathCalculation_DoesNotClampT()
    {
        Vector3 beyond = Bezier.BezierPathCalculation(Vector3.Zero, Vector3.Zero, Vector3.UnitX, Vector3.UnitX, 2f);

        // With t = 2 the x value is 3 × (1 − 2) × 2² + 2³ = −12 + 8 = −4, whereas a clamped t
        // would stop at 1.
        AssertNear(new Vector3(-4f, 0f, 0f), beyond);
    }

    [Fact]
    public void WithoutAutoUpdate_TheLineStaysUntilRebuild_AndAutoUpdateRebuildsEachFrame()
    {
        var (path, drawer, line) = MakePath();
        drawer.Rebuild();
        path.controlPoints[1].position = new Vector3(0f, 0f, 5f);

        engine.Frame();
        Assert.Equal(new Vector3(0f, 0f, 1f), line.GetPosition(20));

        drawer.autoUpdate = true;
        engine.Frame();
        Assert.Equal(new Vector3(0f, 0f, 5f), line.GetPosition(20));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
