/*
 * Checks what ReflectiveRay draws from its traced path: the line for each leg, the marker at each
 * bounce, and the pooling of both. A test builds walls and a ray in the engine, runs a frame so
 * the ray traces and draws, then compares LinesInUse and ImpactPointsInUse with CurrentRays, whose
 * neighbouring origins bound one leg. The engine field must exist before the scene helpers run,
 * and xUnit gives each test a new one.
 */
using System.Numerics;
using Engine;
using Game.Tests.Support;

namespace Game.Tests.Aim;

public sealed class ReflectiveRayDrawingTests : IDisposable
{
    private readonly GameEngine engine = new();

    public void Dispose() => engine.Dispose();

    // Two walls with faces at z = 2 and z = -2: a ray along +z from the origin zigzags between them.
    // Rays: 0 at z 0, 1 at z 1.8, 2 at z -1.8, 3 at z 1.8, ... ; legs 1.8, 3.6, 3.6, ...
    private static ReflectiveRay Zigzag()
    {
        AimScene.Wall(new Vector3(0f, 0f, 2.5f), new Vector3(10f, 10f, 1f));
        AimScene.Wall(new Vector3(0f, 0f, -2.5f), new Vector3(10f, 10f, 1f));
        // A length of 30 pays for the first 1.8 and seven legs of 3.6, 27 in all, with 3 left
        // over, so the path is far longer than what gets drawn.
        return AimScene.Ray(Vector3.Zero, Vector3.UnitZ, maxLength: 30f);
    }

    [Fact]
    public void OpenPath_DrawsOneLegAndNoMarker()
    {
        var ray = AimScene.Ray(Vector3.Zero, Vector3.UnitZ, maxLength: 10f);
        engine.Frame();

        var line = Assert.Single(ray.LinesInUse);
        Assert.Equal(2, line.PositionCount);
        Approx.Equal(Vector3.Zero, line.GetPosition(0));
        Approx.Equal(new Vector3(0f, 0f, 10f), line.GetPosition(1));
        Assert.Empty(ray.ImpactPointsInUse);
    }

    [Fact]
    public void LongPath_DrawsThreeLegsAndTwoMarkers_WithGradientColoursAndOrders()
    {
        var ray = Zigzag();
        engine.Frame();

        // Five rays bound four legs, which proves that the three lines below come from a drawing
        // limit and not from a short path.
        Assert.True(ray.CurrentRays!.Count >= 5);
        Assert.Equal(3, ray.LinesInUse.Count);
        // Leg b takes the gradient at b / 3, the same colour at both ends, so the last leg samples
        // 2/3 and not 1.
        float[] samples = [0f, 1f / 3f, 2f / 3f];
        for (int b = 0; b < 3; b++)
        {
            var line = ray.LinesInUse[b];
            Approx.Equal(AimScene.Gradient.Evaluate(samples[b]), line.StartColor);
            Approx.Equal(AimScene.Gradient.Evaluate(samples[b]), line.EndColor);
            // Earlier legs sort above later ones: 4, 3, 2.
            Assert.Equal(4 - b, line.SortingOrder);
            Approx.Equal(ray.CurrentRays[b].Origin, line.GetPosition(0));
            Approx.Equal(ray.CurrentRays[b + 1].Origin, line.GetPosition(1));
        }

        Assert.Equal(2, ray.ImpactPointsInUse.Count);
        for (int k = 1; k <= 2; k++)
        {
            var marker = ray.ImpactPointsInUse[k - 1];
            Approx.Equal(ray.CurrentRays[k].Origin, marker.Transform.Position);
            // Marker k sits where leg k starts and shares that leg's colour, k / 3.
            Approx.Equal(AimScene.Gradient.Evaluate(k / 3f), marker.renderers[0].Material!.Color);
        }

        // The first bounce is off the wall ahead (normal -z), the second off the one behind (+z).
        Approx.Equal(-Vector3.UnitZ, ray.ImpactPointsInUse[0].Transform.Forward);
        Approx.Equal(Vector3.UnitZ, ray.ImpactPointsInUse[1].Transform.Forward);
    }

    [Fact]
    public void MinDrawDistanceInsideLegTwo_SkipsLegOneAndItsMarker_AndCutsLegTwo()
    {
        var ray = Zigzag();
        // Leg one covers distances 0 to 1.8 and leg two 1.8 to 5.4, so 3 falls 1.2 into leg two.
        // That leg runs back along -z, which puts the cut at 1.8 - 1.2 = 0.6.
        ray.minDrawDistance = 3f;

        engine.Frame();

        Assert.Equal(2, ray.LinesInUse.Count);
        Approx.Equal(ray.EvaluationPosition(3f), ray.LinesInUse[0].GetPosition(0));
        Approx.Equal(new Vector3(0f, 0f, 0.6f), ray.LinesInUse[0].GetPosition(0));
        Approx.Equal(ray.CurrentRays![2].Origin, ray.LinesInUse[0].GetPosition(1));
        // The cut leg keeps the order of its place in the path, 4 - 1 = 3, although it is now the
        // first line in use.
        Assert.Equal(3, ray.LinesInUse[0].SortingOrder);
        var marker = Assert.Single(ray.ImpactPointsInUse);
        Approx.Equal(ray.CurrentRays[2].Origin, marker.Transform.Position);
    }

    [Fact]
    public void Drawing_ReusesItsPooledObjects_FrameAfterFrame()
    {
        var ray = Zigzag();
        engine.Frame();
        int childrenAfterFirst = ray.Transform.ChildCount;

        engine.Frames(10);

        // An unchanged child count shows that later frames create no further objects under the
        // ray.
        Assert.Equal(childrenAfterFirst, ray.Transform.ChildCount);
        Assert.Equal(3, ray.LinesInUse.Count);
        foreach (var line in ray.LinesInUse)
        {
            Assert.True(line.SceneObject.ActiveInHierarchy);
        }
    }

    [Fact]
    public void Destruction_DestroysThePooledMarkers()
    {
        var ray = Zigzag();
        engine.Frame();
        var pooled = new List<SceneObject>();
        for (int i = 0; i < ray.Transform.ChildCount; i++)
        {
            var child = ray.Transform.GetChild(i).SceneObject;
            // Inactive markers are the ones waiting in the pool. They are collected before the
            // destruction because the ray's children are the way to reach them.
            if (child.GetComponent<ImpactPoint>() != null && !child.ActiveSelf)
            {
                pooled.Add(child);
            }
        }

        SceneObject.Destroy(ray.SceneObject);
        engine.Frame();

        // Assert.All passes on an empty list, so this makes sure there was something to check.
        Assert.NotEmpty(pooled);
        Assert.All(pooled, marker => Assert.True(marker.IsDestroyed));
    }
}
