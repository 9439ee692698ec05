using System.Numerics;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

/// <summary>The layer collision matrix between two solid bodies: an ignored pair passes through, in either order.</summary>
public sealed class LayerMatrixTests : IDisposable
{
    private readonly HeadlessRunner run = new();

    public LayerMatrixTests() => run.FrameDelta = 0.02f;

    public void Dispose() => run.Dispose();

    [Theory]
    [InlineData(8, 9, -1, -1, true)]   // nothing ignored
    [InlineData(8, 9, 8, 9, false)]    // the pair ignored
    [InlineData(8, 9, 9, 8, false)]    // the same pair named the other way round
    [InlineData(8, 9, 8, 10, true)]    // another pair ignored
    [InlineData(8, 8, 8, 8, false)]    // a layer ignoring itself
    [InlineData(8, 8, 8, 9, true)]     // a layer still meets itself while ignoring another
    public void FallingBody_LandsOrPassesThrough_AsTheMatrixSays(int ballLayer, int floorLayer, int ignoreA, int ignoreB, bool lands)
    {
        if (ignoreA >= 0) PhysicsSettings.IgnoreLayerCollision(ignoreA, ignoreB);
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), layer: floorLayer);
        var ball = Sphere("ball", new Vector3(0, 1f, 0), 0.25f);
        ball.SceneObject.Layer = ballLayer;
        var body = Body(ball);
        var log = ball.SceneObject.AddComponent<ContactRecorder>();

        run.RunSeconds(1.5f);

        if (lands)
        {
            Assert.InRange(body.Position.Y, 0.2f, 0.3f);
            Assert.Contains("hit:floor", log.Calls);
        }
        else
        {
            Assert.True(body.Position.Y < -1f, $"the ball stopped at {body.Position.Y}");
            Assert.DoesNotContain("hit:floor", log.Calls);
        }
    }

    [Fact]
    public void RestingBody_FallsThrough_OnceItsPairIsIgnored_AndLandsWhenItCollidesAgain()
    {
        Box("floor", new Vector3(0, -0.05f, 0), new Vector3(10, 0.1f, 10), layer: 9);
        Box("ledge", new Vector3(0, -4.5f, 0), new Vector3(10, 1, 10), layer: 9);
        var ball = Sphere("ball", new Vector3(0, 0.5f, 0), 0.25f);
        ball.SceneObject.Layer = 8;
        var body = Body(ball);
        run.RunSeconds(4f);
        Assert.True(body.IsSleeping, "the ball never came to rest on the floor");

        PhysicsSettings.IgnoreLayerCollision(8, 9);
        run.RunSeconds(0.5f);
        Assert.True(body.Position.Y < -0.5f, $"the ball stayed at {body.Position.Y}");

        // Colliding again, clear of the floor and above the ledge: it lands on the ledge.
        PhysicsSettings.IgnoreLayerCollision(8, 9, false);
        run.RunSeconds(3f);
        Assert.InRange(body.Position.Y, -3.8f, -3.7f);
    }
}
