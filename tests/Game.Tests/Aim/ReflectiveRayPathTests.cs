/*
 * Checks the geometry of ReflectiveRay: how a path bounces, ends and spends its length, and how
 * distances along it map to positions and rays. Some tests call GetReflectionPoints directly; the
 * others run a frame and query the path kept in CurrentRays. A path is a list of rays in which
 * each origin is a corner or the end point, so n rays bound n - 1 legs. Most scenes use a wall at
 * z = 5, where a bounce is lifted off the surface to z = 4.8.
 */
using System.Numerics;
using Engine;
using Game.Tests.Support;

namespace Game.Tests.Aim;

public sealed class ReflectiveRayPathTests : IDisposable
{
    private readonly GameEngine engine = new();

    public void Dispose() => engine.Dispose();

    private static readonly Vector3 Forward = Vector3.UnitZ;

    // A wall whose near face is the plane z = 5, facing the ray at the origin.
    private static SceneObject WallAtFive(string tag = "Untagged") =>
        AimScene.Wall(new Vector3(0f, 0f, 5.5f), new Vector3(20f, 20f, 1f), tag);

    [Fact]
    public void Path_EndsInTheOpenAtTheBudget_WhenNothingIsHit()
    {
        var ray = AimScene.Ray(Vector3.Zero, Forward, maxLength: 10f);

        var rays = ray.GetReflectionPoints(false);

        Assert.Equal(2, rays.Count);
        Approx.Equal(Vector3.Zero, rays[0].Origin);
        Approx.Equal(new Vector3(0f, 0f, 10f), rays[1].Origin);
        // The end point is a ray too and keeps the direction of the leg that reached it.
        Approx.Equal(Forward, rays[1].Direction);
    }

    [Fact]
    public void Bounce_LiftsThePointAndReflects_AndSpendsTheDistanceToTheLiftedPoint()
    {
        WallAtFive();
        var direction = Vector3.Normalize(new Vector3(1f, 0f, 1f));
        var ray = AimScene.Ray(Vector3.Zero, direction, maxLength: 10f, hitOffset: 0.2f);

        var rays = ray.GetReflectionPoints(false);

        Assert.Equal(3, rays.Count);
        // The 45 degree ray meets the wall at (5, 0, 5), and the offset of 0.2 along the wall's
        // normal, -z, lifts the point to z = 4.8.
        var lifted = new Vector3(5f, 0f, 4.8f);
        Approx.Equal(lifted, rays[1].Origin);
        Approx.Equal(Vector3.Normalize(new Vector3(1f, 0f, -1f)), rays[1].Direction);
        // The length spent is the straight distance to the lifted point, about 6.93, and not the
        // 7.07 to the surface, so about 3.07 is left for the second leg.
        float left = 10f - lifted.Length();
        Approx.Equal(lifted + rays[1].Direction * left, rays[2].Origin, 1e-3f);
    }

    [Theory]
    [InlineData("ReflectTerminate", 2)]
    [InlineData("Untagged", 3)]
    public void TerminatingSurface_EndsThePathAtTheLiftedHit_OthersBounce(string tag, int rayCount)
    {
        WallAtFive(tag);
        var ray = AimScene.Ray(Vector3.Zero, Vector3.Normalize(new Vector3(1f, 0f, 1f)));

        var rays = ray.GetReflectionPoints(false);

        // A terminating hit gives the start and the hit, two rays; a bounce adds the end of the
        // next leg as a third.
        Assert.Equal(rayCount, rays.Count);
        Approx.Equal(new Vector3(5f, 0f, 4.8f), rays[1].Origin);
    }

    [Fact]
    public void DrawnPath_EndsOnTheLastLegsOwnLine_AtATerminatingSurface()
    {
        WallAtFive(ReflectiveRay.TerminateTag);
        var direction = Vector3.Normalize(new Vector3(1f, 0f, 1f));
        var ray = AimScene.Ray(Vector3.Zero, direction);

        var drawn = ray.GetReflectionPoints(true);

        Assert.Equal(2, drawn.Count);
        // The lifted point lies slightly off the line of the incoming leg, so drawing to it would
        // bend the leg. The drawn end keeps the lifted point's distance, about 6.93, but lies
        // along the direction itself, near (4.90, 0, 4.90).
        Approx.Equal(direction * new Vector3(5f, 0f, 4.8f).Length(), drawn[1].Origin);
        // The path used for distance queries still ends at the lifted hit.
        Approx.Equal(new Vector3(5f, 0f, 4.8f), ray.CurrentRays![1].Origin);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void NoBudget_GivesOneRay_DrawsNothing_AndEveryDistanceIsOutOfRange(float maxLength)
    {
        var ray = AimScene.Ray(Vector3.Zero, Forward, maxLength: maxLength);
        engine.Frame();

        Assert.Single(ray.CurrentRays!);
        Assert.Empty(ray.LinesInUse);
        Assert.Empty(ray.ImpactPointsInUse);
        Assert.True(ray.IsOutOfRange(-1f));
        // With a single ray there is no leg at all, so even distance 0 is out of range, while on a
        // path with length it is in range.
        Assert.True(ray.IsOutOfRange(0f));
        Assert.True(ray.IsOutOfRange(1f));
    }

    [Theory]
    [InlineData(10f, false)]
    [InlineData(10.001f, true)]
    [InlineData(0f, false)]
    [InlineData(4.8f, false)]
    public void IsOutOfRange_IsFalseUpToTheTotalLength(float distance, bool outOfRange)
    {
        // 4.8 to the lifted bounce point, then 5.2 back: 10 in all.
        WallAtFive();
        var ray = AimScene.Ray(Vector3.Zero, Forward, maxLength: 10f);
        engine.Frame();

        // The total itself still counts as in range: 10 passes and 10.001 does not.
        Assert.Equal(outOfRange, ray.IsOutOfRange(distance));
    }

    [Theory]
    [InlineData(3f, 0f, 0f, 3f)]
    [InlineData(6f, 0f, 0f, 3.6f)]
    [InlineData(12f, 0f, 0f, -2.4f)]
    [InlineData(-1f, 0f, 0f, -1f)]
    public void EvaluationPosition_WalksTheLegs_AndExtrapolatesPastBothEnds(float distance, float x, float y, float z)
    {
        WallAtFive();
        var ray = AimScene.Ray(Vector3.Zero, Forward, maxLength: 10f);
        engine.Frame();

        // The bounce lies at distance 4.8, so 6 gives 4.8 - 1.2 = 3.6. The path ends at z = -0.4,
        // and 12 carries on along the last direction to 4.8 - 7.2 = -2.4. A negative distance runs
        // backwards from the start along the first leg.
        Approx.Equal(new Vector3(x, y, z), ray.EvaluationPosition(distance));
    }

    [Theory]
    [InlineData(3f, 0)]
    [InlineData(4.8f, 0)]
    [InlineData(6f, 1)]
    [InlineData(20f, 2)]
    public void GetOriginRay_GivesTheRayStartingTheLeg_OrTheLastPastTheEnd(float distance, int index)
    {
        WallAtFive();
        var ray = AimScene.Ray(Vector3.Zero, Forward, maxLength: 10f);
        engine.Frame();

        // The corner at exactly 4.8 still belongs to the leg that reaches it, index 0. Past the
        // total of 10 the answer is the end ray, index 2.
        Assert.Equal(ray.CurrentRays![index], ray.GetOriginRay(distance));
    }

    [Fact]
    public void Trace_StopsAfterTheBounceCap_WhenBouncesSpendNoLength()
    {
        // Starting inside a surface with no lift: every cast hits at distance 0 and the budget never shrinks.
        AimScene.Wall(new Vector3(0f, 0f, 5.5f), new Vector3(4f, 4f, 1f));
        var ray = AimScene.Ray(new Vector3(0f, 0f, 5.2f), Forward, maxLength: 10f, hitOffset: 0f);

        var rays = ray.GetReflectionPoints(false);
        engine.Frame();

        // The starting ray plus one for each permitted bounce. Without the cap this trace would
        // not end, since the remaining length stays at 10.
        Assert.Equal(ReflectiveRay.MaxBounces + 1, rays.Count);
        Assert.Equal(ReflectiveRay.MaxBounces + 1, ray.CurrentRays!.Count);
    }

    [Fact]
    public void Path_FollowsTheRaysPose_EveryFrame()
    {
        var ray = AimScene.Ray(Vector3.Zero, Forward, maxLength: 4f);
        engine.Frame();
        // Turning the ray after its first trace means the next frame must read the pose afresh to
        // end on +x.
        ray.Transform.Rotation = Rotations.LookRotation(Vector3.UnitX, Vector3.UnitY);

        engine.Frame();

        Approx.Equal(new Vector3(4f, 0f, 0f), ray.CurrentRays![^1].Origin);
    }
}
