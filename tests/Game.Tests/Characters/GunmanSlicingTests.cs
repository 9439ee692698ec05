using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Slicing;

namespace Game.Tests.Characters;

// The enemy is cut by baking its animated body and slicing the bake, so the body must slice cleanly in
// the poses it is cut in: every cross-section outline closed and filled.
public sealed class GunmanSlicingTests : IDisposable
{
    private readonly HeadlessRunner run = new();

    public void Dispose() => run.Dispose();

    [Theory]
    [InlineData(1.2f, 0f, 1f, 0f)]     // through the belly
    [InlineData(1.45f, 0f, 1f, 0f)]    // through the chest, shoulders and the raised arm
    [InlineData(0.6f, 0f, 1f, 0f)]     // through both legs
    [InlineData(1.1f, 0.4f, 1f, 0.3f)] // a slanted cut, as a diving hero makes
    [InlineData(1f, 1f, 0f, 0f)]       // down the middle
    public void BakedAimingPose_SlicesIntoTwoClosedHulls(float height, float nx, float ny, float nz)
    {
        var template = SceneObject.CreateTemplate("Enemy");
        GunmanCharacter.Build(template);
        var enemy = SceneObject.Instantiate(template);
        run.RunSeconds(0.5f);
        var baked = new Mesh();
        enemy.GetComponentInChildren<SkinnedMeshRenderer>()!.BakeMesh(baked);

        var slicer = new MeshSlicer();
        var hull = slicer.Slice(baked, new Vector3(0f, height, 0.05f), new Vector3(nx, ny, nz));

        Assert.NotNull(hull);
        Assert.Equal(0, slicer.SkippedCrossSectionLoops);
        Assert.True(hull.UpperHull.TriangleCount > 50 && hull.LowerHull.TriangleCount > 50);
        Assert.NotEmpty(hull.UpperHull.GetTriangles(hull.CrossSectionSubMesh));
        Assert.NotEmpty(hull.LowerHull.GetTriangles(hull.CrossSectionSubMesh));
    }

    [Theory]
    [InlineData(0f, 5f, 0f, 0f, 1f, 0f)]    // a plane far above the head, clamped into the body
    [InlineData(3f, -2f, 1f, 1f, 0.2f, 0f)] // far off to the side and below the floor
    [InlineData(0f, 1f, 0f, 0f, 0f, 1f)]    // front to back
    public void CutBounds_KeepEveryClampedCutOnTheBody(float x, float y, float z, float nx, float ny, float nz)
    {
        var template = SceneObject.CreateTemplate("Enemy");
        GunmanCharacter.Build(template);
        var enemy = SceneObject.Instantiate(template);
        run.RunSeconds(0.5f);
        var baked = new Mesh();
        enemy.GetComponentInChildren<SkinnedMeshRenderer>()!.BakeMesh(baked);

        var b = GunmanCharacter.CutBounds;
        var point = Vector3.Clamp(new Vector3(x, y, z), b.Min, b.Max);
        var slicer = new MeshSlicer();
        Assert.NotNull(slicer.Slice(baked, point, new Vector3(nx, ny, nz)));
        Assert.Equal(0, slicer.SkippedCrossSectionLoops);
    }
}
