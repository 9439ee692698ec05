/*
 * Flies the hero along a path with one bounce and checks the points its trail records. The test
 * loads a level, turns the aiming ray, releases the shot and runs the engine until the hero is
 * past the bounce, then until the path is finished. Points are judged by their distance from the
 * straight line of the first leg, which DistanceToLine measures.
 */
using System.Numerics;
using Engine.Rendering;
using Game.Tests.Support;

namespace Game.Tests.Effects;

public sealed class FlightTrailTests : IDisposable
{
    private readonly GameEngine engine = new();

    public void Dispose() => engine.Dispose();

    private static float DistanceToLine(Vector3 p, Vector3 origin, Vector3 direction)
    {
        // Removes the part of the offset that runs along the line and measures what is left; this
        // holds only for a direction of length 1.
        Vector3 d = p - origin;
        return (d - Vector3.Dot(d, direction) * direction).Length();
    }

    [Fact]
    public void HeroTrail_RecordsTheFlight_RoundTheBounce_AndStopsGrowingWhenTheFlightEnds()
    {
        // One bounce: out at 60 degrees to the right wall and back across the arena.
        LevelController level = TestLevels.Load(engine, TestLevels.Json(maxLength: 14f));
        TrailDrawer trail = level.Hero!.GetComponentInChildren<TrailDrawer>()!;
        Assert.Equal(0, trail.PointCount);
        level.Ray!.Transform.Rotation = Engine.Rotations.Euler(0f, 60f, 0f);
        TestLevels.Release(engine);
        Assert.True(level.Hero.IsFlying);

        Assert.True(engine.Run.RunUntil(() => level.Hero.PathPosition > 11f, 2000), "the hero never got past the bounce");
        Vector3 start = new(0f, 2f, -6.5f);
        // A yaw of 60 degrees gives the direction (0.866, 0, 0.5), matching the rotation set on
        // the ray.
        var firstLeg = Vector3.Normalize(new Vector3(MathF.Sin(MathF.PI / 3f), 0f, MathF.Cos(MathF.PI / 3f)));
        Assert.True(trail.PointCount >= 10, $"{trail.PointCount} points");
        Assert.True(Vector3.Distance(trail.GetPoint(0), start) < 2f, $"oldest point {trail.GetPoint(0)}");
        Assert.True(DistanceToLine(trail.GetPoint(0), start, firstLeg) < 0.05f, $"oldest point {trail.GetPoint(0)}");
        Assert.True(Vector3.Distance(trail.GetPoint(trail.PointCount - 1), trail.Transform.Position) < 0.01f);
        // Points on the first leg stay near 0 here, so a maximum above 1 shows that some were
        // recorded after the bounce.
        float offFirstLeg = 0f;
        for (int i = 0; i < trail.PointCount; i++)
        {
            offFirstLeg = MathF.Max(offFirstLeg, DistanceToLine(trail.GetPoint(i), start, firstLeg));
        }

        Assert.True(offFirstLeg > 1f, "the trail does not follow the path past the bounce");

        Assert.True(engine.Run.RunUntil(() => level.Hero.FinishedReflectivePath(), 2000));
        engine.Frame();
        Assert.False(trail.Emitting);
        // The trail stops emitting first and empties only as its points expire, which 64 frames
        // must cover.
        engine.Frames(64);
        Assert.Equal(0, trail.PointCount);
    }
}
