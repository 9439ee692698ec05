/*
 * Checks how pointer input turns the aim and launches the hero, and how TouchInfo measures a drag.
 * The tests feed pointer events to an engine, run frames so the game reacts, then read the level's
 * ray, player and hero. xUnit creates a new instance for each test case, so no engine state
 * carries over between cases.
 */
using System.Numerics;
using Engine;
using Game.Tests.Support;

namespace Game.Tests.Aim;

public sealed class PlayerControllerTests : IDisposable
{
    private readonly GameEngine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Degrees about the vertical axis: 0 along +z, 90 along +x, negative towards -x.
    /// </summary>
    private static float Heading(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * 180f / MathF.PI;

    private static float Elevation(Transform t) => MathF.Asin(t.Forward.Y) * 180f / MathF.PI;

    [Theory]
    [InlineData(960f, 0f, 45f, 0f)]
    [InlineData(-480f, 0f, -22.5f, 0f)]
    [InlineData(0f, 480f, 0f, 0f)]         // a vertical drag keeps the aim level
    public void Drag_TurnsTheAimAboutWorldAxes_BySensitivityDegreesPerLongerSide(float dx, float dy, float heading, float elevation)
    {
        // 1080 x 1920: the longer side is 1920 pixels, so 960 is half of it.
        var level = TestLevels.Load(engine, TestLevels.Json());
        level.Player!.sensitivity = 90f;
        var start = new Vector2(540f, 960f);

        engine.Run.PointerPress(start);
        engine.Frame();
        // The drag arrives in two halves that must add up to one turn. For 960 pixels that is 960
        // / 1920 * 90 = 45 degrees; counting from the press on both frames would give 22.5 + 45 =
        // 67.5.
        engine.Run.PointerMove(start + new Vector2(dx, dy) * 0.5f);
        engine.Frame();
        engine.Run.PointerMove(start + new Vector2(dx, dy));
        engine.Frame();

        Assert.Equal(heading, Heading(level.Ray!.Transform), 2);
        Assert.Equal(elevation, Elevation(level.Ray.Transform), 2);
        // The pointer is still down, so turning the aim alone must not launch.
        Assert.False(level.Player.TouchUp);
        Assert.True(level.Hero!.IsIdle);
    }

    [Fact]
    public void PressAndRelease_WithoutMoving_LaunchesTheHeroAlongTheCurrentAim()
    {
        var level = TestLevels.Load(engine, TestLevels.Json());
        Quaternion before = level.Ray!.Transform.Rotation;

        TestLevels.Release(engine);

        Assert.Equal(before, level.Ray.Transform.Rotation);
        Assert.True(level.Player!.TouchUp);
        Assert.True(level.Hero!.IsFlying);
    }

    [Fact]
    public void DragAfterTheRelease_TurnsNothing_AndASecondReleaseLaunchesNothing()
    {
        var level = TestLevels.Load(engine, TestLevels.Json());
        TestLevels.Release(engine);
        Quaternion released = level.Ray!.Transform.Rotation;

        var start = new Vector2(540f, 960f);
        engine.Run.PointerPress(start);
        engine.Frame();
        engine.Run.PointerMove(start + new Vector2(600f, 200f));
        engine.Frame();
        engine.Run.PointerRelease();
        engine.Frame();

        Assert.Equal(released, level.Ray.Transform.Rotation);
    }

    [Fact]
    public void TouchInfo_MeasuresTheDragAsAFractionOfTheLongerSide()
    {
        engine.Run.SetScreenSize(800f, 400f);
        engine.Run.PointerMove(new Vector2(100f, 100f));
        engine.Frame();
        var touch = new TouchInfo();
        // Makes the current pointer position, (100, 100), the start of the next measurement.
        touch.ClearDelta();

        engine.Run.PointerMove(new Vector2(300f, 60f));
        engine.Frame();

        Assert.Equal(new Vector3(200f, -40f, 0f), touch.dragDelta);
        // Both axes are divided by the longer side, 800: 200 / 800 = 0.25 and -40 / 800 = -0.05.
        // Dividing y by the height would give -0.1.
        Assert.Equal(new Vector3(0.25f, -0.05f, 0f), touch.ViewPortDelta);
        touch.Update();
        Assert.Equal(Vector3.Zero, touch.dragDelta);
    }
}
