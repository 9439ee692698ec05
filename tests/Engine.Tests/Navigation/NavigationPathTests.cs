using System.Numerics;
using Engine.Navigation;
using static Engine.Tests.Navigation.NavigationScene;

namespace Engine.Tests.Navigation;

public sealed class NavigationPathTests : IDisposable
{
    private readonly HeadlessRunner run = new();

    public void Dispose() => run.Dispose();

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.3f)]
    public void Path_AroundAWall_IsCompleteAndEveryCornerKeepsTheRadius(float radius)
    {
        Floor();
        var wall = Wall("wall", 1f, 0f, new Vector3(12f, 2f, 0.5f));
        var mesh = Mesh(radius);
        var path = new NavigationPath();
        var start = new Vector3(0f, 0f, -5f);
        var goal = new Vector3(0f, 0f, 5f);

        Assert.True(mesh.CalculatePath(start, goal, path));

        Assert.Equal(NavigationPathStatus.Complete, path.Status);
        var corners = path.Corners;
        Assert.Equal(start, corners[0]);
        Assert.Equal(goal, corners[^1]);
        // Around the nearer (left) end: start, the wall's two corners, the goal; no stair-steps along cells.
        Assert.True(corners.Length == 4, string.Join(" ", corners.ToArray()));
        for (int i = 0; i < corners.Length; i++)
            Assert.True(GroundDistance(corners[i], wall) >= radius - 1e-4f, $"corner {corners[i]} is {GroundDistance(corners[i], wall)} from the wall");
        for (int i = 1; i < corners.Length; i++)
            Assert.True(GroundDistance(corners[i - 1], corners[i], wall) >= radius - 1e-3f, $"leg {corners[i - 1]} → {corners[i]} cuts into the wall");
        // Hugging the wall: the turns lie within a cell or so beyond the radius.
        Assert.True(GroundDistance(corners[1], wall) <= radius + 2.5f * mesh.BuiltCellSize, $"corner {corners[1]} strays from the wall");
        Assert.True(corners[1].X < -5f, $"goes round the left end: {string.Join(" ", corners.ToArray())} polys {mesh.PolygonCount}");
    }
}
