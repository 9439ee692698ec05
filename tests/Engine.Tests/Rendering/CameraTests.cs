/*
 * Checks the camera's mapping between world and screen in both directions, and which camera Main
 * returns. The 1000 by 500 screen has its centre at (500, 250), y grows upwards, and the Z of a
 * screen point is its depth ahead of the camera. MakeCamera fixes the field of view, so expected
 * pixels can be worked out by hand.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessRunner run = new(screenWidth: 1000, screenHeight: 500);

    public void Dispose() => run.Dispose();

    private static Camera MakeCamera(Vector3 at, Quaternion rotation, string tag = Camera.MainCameraTag)
    {
        var obj = new SceneObject("camera") { Tag = tag };
        obj.Transform.Position = at;
        obj.Transform.Rotation = rotation;
        var camera = obj.AddComponent<Camera>();
        // Half of 90 degrees has tangent 1, so the visible half-height equals the depth. At depth
        // 10, 250 pixels stand for 10 units.
        camera.FieldOfView = 90f;
        return camera;
    }

    [Fact]
    public void WorldToScreenPoint_PutsPlusXOnTheRight_AndPlusYUp()
    {
        var camera = MakeCamera(Vector3.Zero, Quaternion.Identity);

        var centre = camera.WorldToScreenPoint(new Vector3(0, 0, 10));
        // 2 units at depth 10 are 50 pixels, giving about x 550 here and y 300 for the next point.
        // The asserts check just the side.
        var right = camera.WorldToScreenPoint(new Vector3(2, 0, 10));
        var up = camera.WorldToScreenPoint(new Vector3(0, 2, 10));

        Assert.Equal(500f, centre.X, 2);
        Assert.Equal(250f, centre.Y, 2);
        Assert.Equal(10f, centre.Z, 3);
        Assert.True(right.X > 500f);
        Assert.True(up.Y > 250f);
    }

    [Fact]
    public void WorldToScreenPoint_MatchesTheFieldOfView()
    {
        // 90° vertical: a point as far up as it is ahead sits on the top edge.
        var camera = MakeCamera(Vector3.Zero, Quaternion.Identity);
        var top = camera.WorldToScreenPoint(new Vector3(0, 10, 10));
        Assert.Equal(500f, top.Y, 2);
    }

    [Theory]
    [InlineData(500f, 250f)]
    [InlineData(0f, 0f)]
    [InlineData(1000f, 500f)]
    [InlineData(830f, 120f)]
    public void ScreenPointToRay_AndBack_LandOnTheSamePixel(float x, float y)
    {
        var camera = MakeCamera(new Vector3(1, 4, -6), Rotations.Euler(25f, -40f, 0f));
        var ray = camera.ScreenPointToRay(new Vector2(x, y));
        // Points ahead along one ray share a pixel, so the distance of 7.5 has no effect on x and
        // y.
        var screen = camera.WorldToScreenPoint(ray.GetPoint(7.5f));
        Assert.Equal(x, screen.X, 1);
        Assert.Equal(y, screen.Y, 1);
        Assert.True(screen.Z > 0f);
    }

    [Fact]
    public void ScreenPointToRay_ThroughTheCentre_IsTheForwardAxis()
    {
        // A yaw of 90 degrees turns the unrotated forward axis, +z, to +x.
        var camera = MakeCamera(Vector3.Zero, Rotations.Euler(0f, 90f, 0f));
        var ray = camera.ScreenPointToRay(new Vector2(500, 250));
        Assert.True(Vector3.Distance(Vector3.UnitX, ray.Direction) < 1e-4f, $"direction {ray.Direction}");
    }

    [Fact]
    public void Main_PrefersTheTaggedCamera_AndSkipsDisabledOnes()
    {
        var plain = MakeCamera(Vector3.Zero, Quaternion.Identity, tag: "Untagged");
        Assert.Same(plain, Camera.Main);
        var tagged = MakeCamera(Vector3.One, Quaternion.Identity);
        Assert.Same(tagged, Camera.Main);
        // Once disabled, the tagged camera drops out and Main falls back to the untagged one.
        tagged.Enabled = false;
        Assert.Same(plain, Camera.Main);
    }

    [Fact]
    public void WorldToScreenPoint_ReportsPointsBehind_WithNegativeDepth()
    {
        var camera = MakeCamera(Vector3.Zero, Quaternion.Identity);
        Assert.True(camera.WorldToScreenPoint(new Vector3(0, 0, -3)).Z < 0f);
    }
}
