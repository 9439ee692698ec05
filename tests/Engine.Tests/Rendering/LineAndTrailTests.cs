/*
 * Checks the points that lines and trails hold. LineDrawer keeps points set by the caller and
 * reads them as local or world positions, while TrailDrawer collects its own from the object as
 * frames run. Trail tests therefore move the object first and then call run.Frame(). With a delta
 * of 0.1 s, frame counts convert directly into the ages of points.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class LineAndTrailTests : IDisposable
{
    private readonly HeadlessRunner run = new() { FrameDelta = 0.1f };

    public void Dispose() => run.Dispose();

    [Fact]
    public void LineDrawer_LocalPoints_FollowTheObject()
    {
        var obj = new SceneObject("line");
        obj.Transform.Position = new Vector3(10, 0, 0);
        var line = obj.AddComponent<LineDrawer>();
        line.UseWorldSpace = false;
        line.SetPositions([Vector3.Zero, new Vector3(0, 0, 1)]);

        Assert.Equal(new Vector3(10, 0, 1), line.GetWorldPosition(1));
        // The stored point (0, 0, 1) isn't converted by the switch; reading it just stops adding
        // the object's x of 10.
        line.UseWorldSpace = true;
        Assert.Equal(new Vector3(0, 0, 1), line.GetWorldPosition(1));
    }

    [Fact]
    public void LineDrawer_PositionCount_KeepsPointsAndRejectsBadIndices()
    {
        var line = new SceneObject("line").AddComponent<LineDrawer>();
        line.PositionCount = 2;
        line.SetPosition(1, Vector3.One);
        // Growing keeps the old points and fills new slots with zero. The last valid index becomes
        // 4, so 5 must throw.
        line.PositionCount = 5;
        Assert.Equal(Vector3.One, line.GetPosition(1));
        Assert.Equal(Vector3.Zero, line.GetPosition(4));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(5, Vector3.One));
    }

    [Fact]
    public void TrailDrawer_RecordsThePath_AndForgetsPointsOlderThanItsTime()
    {
        var obj = new SceneObject("bullet");
        var trail = obj.AddComponent<TrailDrawer>();
        trail.Time = 0.35f;
        for (int i = 0; i < 3; i++)
        {
            obj.Transform.Position = new Vector3(i, 0, 0);
            run.Frame();
        }
        Assert.Equal(3, trail.PointCount);
        Assert.Equal(new Vector3(0, 0, 0), trail.GetPoint(0));
        Assert.Equal(new Vector3(2, 0, 0), trail.GetPoint(2));

        // The points laid at x 0, 1 and 2 are now 0.5, 0.4 and 0.3 s old, so the first two have
        // passed the limit of 0.35.
        run.RunFrames(3);
        Assert.True(trail.PointCount < 3);
        Assert.Equal(new Vector3(2, 0, 0), trail.GetPoint(trail.PointCount - 1));
    }

    [Fact]
    public void TrailDrawer_ObjectCreepingSlowly_StillLeavesPointsBehind()
    {
        var obj = new SceneObject("bullet");
        var trail = obj.AddComponent<TrailDrawer>();
        trail.Time = 10f;
        trail.MinVertexDistance = 0.05f;
        // A step of 0.02 is shorter than the minimum of 0.05, so distance has to build up from the
        // last point laid. Measured from frame to frame, it would never be enough. The 21 frames
        // take 2.1 s, within the trail's 10.
        for (int i = 0; i <= 20; i++)
        {
            obj.Transform.Position = new Vector3(0.02f * i, 0, 0);
            run.Frame();
        }
        // 0.4 units at one point per 0.05 or so, and the newest point is on the object.
        Assert.InRange(trail.PointCount, 6, 12);
        Assert.True(Vector3.Distance(new Vector3(0.4f, 0, 0), trail.GetPoint(trail.PointCount - 1)) < 1e-5f);
    }

    [Fact]
    public void TrailDrawer_Clear_StartsANewRibbon()
    {
        var obj = new SceneObject("bullet");
        var trail = obj.AddComponent<TrailDrawer>();
        obj.Transform.Position = Vector3.Zero;
        run.Frame();
        obj.Transform.Position = new Vector3(0, 0, 5);
        run.Frame();
        trail.Clear();
        Assert.Equal(0, trail.PointCount);

        // A single point after the jump shows that no segment joins the old path to the new place.
        obj.Transform.Position = new Vector3(50, 0, 0);
        run.Frame();
        Assert.Equal(1, trail.PointCount);
        Assert.Equal(new Vector3(50, 0, 0), trail.GetPoint(0));
    }

    [Fact]
    public void TrailDrawer_NotEmitting_AddsNoPoints()
    {
        var obj = new SceneObject("bullet");
        var trail = obj.AddComponent<TrailDrawer>();
        // Switched off before the first frame, so even the starting point isn't recorded.
        trail.Emitting = false;
        obj.Transform.Position = Vector3.One;
        run.Frame();
        Assert.Equal(0, trail.PointCount);
    }
}
