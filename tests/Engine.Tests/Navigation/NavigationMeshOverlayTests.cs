/*
 * Checks that the debug overlay draws the navigation mesh as lifted tiles, follows a rebuild and
 * hides when disabled. The mesh supplies the expected polygon count and radius, the wall the
 * distances to measure.
 */
using System.Numerics;
using Engine.Navigation;
using Engine.Rendering;
using static Engine.Tests.Navigation.NavigationScene;

namespace Engine.Tests.Navigation;

public sealed class NavigationMeshOverlayTests : IDisposable
{
    private readonly HeadlessRunner run = new();

    public void Dispose() => run.Dispose();

    [Fact]
    public void Overlay_TilesEveryPolygonAboveTheFloor_AndHidesWhenDisabled()
    {
        Floor();
        var wall = Wall("wall", 0f, 0f, new Vector3(8f, 2f, 0.5f));
        var mesh = Mesh();
        var overlay = new SceneObject("debug").AddComponent<NavigationMeshOverlay>();
        run.Frame();

        var tiles = overlay.Tiles!;
        // Four vertices per polygon means the tiles are separate quads that share no corners.
        Assert.Equal(mesh.PolygonCount * 4, tiles.VertexCount);
        Assert.All(tiles.Vertices, v => Assert.Equal(overlay.lift, v.Y, 4));
        Assert.All(tiles.Vertices, v => Assert.True(GroundDistance(v, wall) >= mesh.agentRadius - 1e-4f));
        var view = overlay.GetComponentInChildren<MeshRenderer>()!;
        Assert.True(view.IsVisible);

        wall.Transform.Position = new Vector3(3f, 1f, 0f);
        run.RunFrames(3);
        // Tiles is read again instead of reusing the earlier local, so the check also holds if the
        // rebuild supplies a new object.
        Assert.Equal(mesh.PolygonCount * 4, overlay.Tiles!.VertexCount);
        Assert.All(overlay.Tiles.Vertices, v => Assert.True(GroundDistance(v, wall) >= mesh.agentRadius - 1e-4f));

        overlay.Enabled = false;
        Assert.False(view.IsVisible);
    }
}
