/*
 * Checks that PolyPath turns its local points into world positions and that PolyPathLineDrawer
 * copies them into a LineDrawer in local space. The first two tests pose the transforms and
 * compare GetWorldPosition with positions worked out by hand. The other two put a drawer beside
 * the path and read the line after Rebuild, or after a frame with autoUpdate set.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Korvane.Tests.Support;

namespace Korvane.Tests.Paths;

public sealed class PolyPathTests : IDisposable
{
    private readonly EngineFixture engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Turned positions carry float rounding, so these are compared within a distance of 0.0001;
    /// exact equality is kept for values that pass through no rotation.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void FreshPath_UnderMovedTurnedObject_GivesItsTwoPointsInWorldSpace()
    {
        var obj = new SceneObject("path");
        obj.Transform.Position = new Vector3(5, 0, 0);
        obj.Transform.Rotation = Rotations.Euler(0, 90, 0);
        var path = obj.AddComponent<PolyPath>();

        List<Vector3> world = path.GetWorldPosition();

        Assert.Equal(2, world.Count);
        AssertNear(new Vector3(5, 0, 0), world[0]);
        // The second default point is local (0, 0, 1). The yaw of 90° turns it to (1, 0, 0), and
        // the object's offset of 5 makes x = 6.
        AssertNear(new Vector3(6, 0, 0), world[1]);
    }

    [Fact]
    public void WorldPoints_FollowTheParentsMoveTurnAndScale_AndAreMadeAfreshEachCall()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(0, 1, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var obj = new SceneObject("path", parent.Transform);
        obj.Transform.LocalPosition = new Vector3(1, 0, 0);
        obj.Transform.LocalRotation = Rotations.Euler(0, 90, 0);
        var path = obj.AddComponent<PolyPath>();
        // This joins the two points a new path already has, so it is index 2 in the lists below.
        path.points.Add(new PolyPath.Point { position = new Vector3(0, 0.5f, 1) });

        List<Vector3> first = path.GetWorldPosition();
        parent.Transform.Position = new Vector3(10, 1, 0);
        List<Vector3> moved = path.GetWorldPosition();

        // Local (0, 0.5, 1): turned to (1, 0.5, 0), offset by the local (1, 0, 0), scaled by 2, raised by 1.
        AssertNear(new Vector3(2, 1, 0), first[0]);
        AssertNear(new Vector3(4, 1, 0), first[1]);
        AssertNear(new Vector3(4, 2, 0), first[2]);
        // Only the parent's x changed, by 10, so 4 becomes 14. The earlier list still holds the
        // old positions, which shows that a caller must ask again after a move.
        AssertNear(new Vector3(14, 2, 0), moved[2]);
        Assert.NotSame(first, moved);
    }

    [Fact]
    public void EmptyPath_GivesAnEmptyListAndAnEmptyLine()
    {
        var obj = new SceneObject("path");
        var path = obj.AddComponent<PolyPath>();
        obj.AddComponent<LineDrawer>();
        var drawer = obj.AddComponent<PolyPathLineDrawer>();
        path.points.Clear();

        drawer.Rebuild();

        Assert.Empty(path.GetWorldPosition());
        Assert.Equal(0, drawer.lineDrawer.PositionCount);
    }

    [Fact]
    public void Line_IsOpenInLocalSpace_AndChangesInPlayOnlyOnRebuild()
    {
        var obj = new SceneObject("path");
        // The offset of 3 makes the two spaces differ: the line points asserted below do not
        // contain it, so they are local.
        obj.Transform.Position = new Vector3(3, 0, 0);
        var path = obj.AddComponent<PolyPath>();
        var line = obj.AddComponent<LineDrawer>();
        var drawer = obj.AddComponent<PolyPathLineDrawer>();
        path.points.Add(new PolyPath.Point { position = new Vector3(1, 0, 1) });
        drawer.Rebuild();

        path.points[0].position = new Vector3(0, 0, -4);
        engine.Frame();
        // Read before autoUpdate is switched on, this captures the line while it still shows the
        // old first point, though the path has already changed.
        Vector3 before = line.GetPosition(0);
        drawer.autoUpdate = true;
        engine.Frame();

        Assert.False(line.UseWorldSpace);
        // Three path points give three line points, with no repeat of the first to close the
        // shape.
        Assert.Equal(3, line.PositionCount);
        Assert.Equal(Vector3.Zero, before);
        Assert.Equal(new Vector3(0, 0, -4), line.GetPosition(0));
        Assert.Equal(new Vector3(1, 0, 1), line.GetPosition(2));
    }
}
