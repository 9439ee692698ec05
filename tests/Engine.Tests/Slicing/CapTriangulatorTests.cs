using Engine.Slicing;

namespace Engine.Tests.Slicing;

public class CapTriangulatorTests
{
    private static (CapTriangulator Triangulator, List<int> Triangles) Fill((double X, double Y)[] points, int[][] loops, HashSet<long>? forbidden = null)
    {
        var t = new CapTriangulator();
        t.Reset(points.Length);
        for (int i = 0; i < points.Length; i++) t.SetPoint(i, points[i].X, points[i].Y);
        foreach (var loop in loops)
            for (int i = 0; i < loop.Length; i++) t.AddEdge(loop[i], loop[(i + 1) % loop.Length]);
        var triangles = new List<int>();
        t.Triangulate(triangles, forbidden ?? []);
        return (t, triangles);
    }

    private static double Area((double X, double Y)[] p, List<int> triangles, bool allowZero = false)
    {
        double sum = 0;
        for (int i = 0; i < triangles.Count; i += 3)
        {
            var (a, b, c) = (p[triangles[i]], p[triangles[i + 1]], p[triangles[i + 2]]);
            double twice = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            Assert.True(twice > 0 || (allowZero && twice == 0), $"triangle {i / 3} is not counter-clockwise");
            sum += twice / 2;
        }
        return sum;
    }

    [Fact]
    public void Triangulate_NeverJoinsAForbiddenPair()
    {
        // A 2 x 1 rectangle with a point in the middle of each long side. Ear clipping from the first point
        // would join the two middle points; an edge of the hull already lies there.
        (double, double)[] points = [(1, 0), (2, 0), (2, 1), (1, 1), (0, 1), (0, 0)];
        var (_, triangles) = Fill(points, [[0, 1, 2, 3, 4, 5]], [((long)0 << 32) | 3]);

        Assert.Equal(2, Area(points, triangles), 1e-12);
        for (int i = 0; i < triangles.Count; i += 3)
        {
            var corners = triangles.GetRange(i, 3);
            Assert.False(corners.Contains(0) && corners.Contains(3), "triangle joins the forbidden pair");
        }
    }

    [Fact]
    public void Triangulate_FillsAroundTwoHoles_AndAnIslandInAHole()
    {
        (double, double)[] points =
        [
            (0, 0), (10, 0), (10, 10), (0, 10),      // outer, counter-clockwise
            (6, 4), (6, 6), (8, 6), (8, 4),          // hole, clockwise
            (2, 5), (3, 7), (4, 5), (3, 3),          // hole, clockwise
            (6.5, 4.5), (7.5, 4.5), (7, 5.5),        // island inside the first hole
        ];
        var (t, triangles) = Fill(points, [[0, 1, 2, 3], [4, 5, 6, 7], [8, 9, 10, 11], [12, 13, 14]]);

        Assert.Equal(0, t.SkippedLoops);
        Assert.Equal(100 - 4 - 4 + 0.5, Area(points, triangles), 1e-9);
    }

    [Fact]
    public void Triangulate_HoleTouchingTheOutlineInAPoint_IsFilledAround()
    {
        // The hole's corner 4 is the outline's corner too (outlines that meet there are welded into one point).
        (double, double)[] points = [(0, 0), (4, 0), (4, 4), (0, 4), (2, 1), (3, 3), (1, 3)];
        var (t, triangles) = Fill(points, [[0, 1, 2, 3], [0, 6, 5, 4]]);

        Assert.Equal(0, t.SkippedLoops);
        Assert.Equal(16 - 4.5, Area(points, triangles), 1e-9);
    }

    [Fact]
    public void Triangulate_BridgesAHoleElsewhere_WhenTheNearestBridgeIsForbidden()
    {
        // The hole's rightmost corner 4 would bridge to the outline's corner 2; a side edge of the hull
        // already joins those two points.
        (double, double)[] points = [(0, 0), (10, 0), (10, 10), (0, 10), (6, 4), (4, 4), (4, 6), (6, 6)];
        var (t, triangles) = Fill(points, [[0, 1, 2, 3], [4, 5, 6, 7]], [((long)2 << 32) | 4]);

        Assert.Equal(0, t.SkippedLoops);
        Assert.Equal(100 - 4, Area(points, triangles), 1e-9);
        for (int i = 0; i < triangles.Count; i += 3)
        {
            var corners = triangles.GetRange(i, 3);
            Assert.False(corners.Contains(2) && corners.Contains(4), "triangle joins the forbidden pair");
        }
    }

    [Fact]
    public void Triangulate_SkipsAnOutlineThatDoesNotClose()
    {
        (double, double)[] points = [(0, 0), (1, 0), (1, 1), (5, 5), (6, 5), (6, 6)];
        var t = new CapTriangulator();
        t.Reset(points.Length);
        for (int i = 0; i < points.Length; i++) t.SetPoint(i, points[i].Item1, points[i].Item2);
        t.AddEdge(0, 1);
        t.AddEdge(1, 2);
        t.AddEdge(2, 0);
        t.AddEdge(3, 4);
        t.AddEdge(4, 5);
        var triangles = new List<int>();
        t.Triangulate(triangles, []);

        Assert.Equal([0, 1, 2], triangles.Order());
        Assert.True(t.SkippedLoops > 0);
    }
}
