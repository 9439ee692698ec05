/*
 * Checks slicing a scene object by a plane and building two new scene objects from the halves.
 * Each test builds its object, calls `Slice`, then inspects the null or non-null result, the hulls
 * made from it, or the captured log. xUnit makes a new instance of the class per test, so the sink
 * starts empty and log counts cover one test.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Slicing;

namespace Engine.Tests.Slicing;

public sealed class SlicedHullObjectTests : IDisposable
{
    private readonly HeadlessRunner run = new();
    private readonly MemoryLogSink log = new();
    private readonly Material body = new("body", Color.Red);
    private readonly Material trim = new("trim", Color.Blue);
    private readonly Material cut = new("cut", Color.White);

    public SlicedHullObjectTests() => Log.AddSink(log);

    /// <summary>
    /// `Log` is static and outlives the instance, so the sink added in the constructor has to be
    /// removed here or it would go on receiving later tests' messages.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveSink(log);
        run.Dispose();
    }

    /// <summary>
    /// The turned parent, offset, rotation and uneven scale make the world pose differ from the
    /// local one, so a hull that copied only local values would be misplaced. The box has two
    /// submeshes, its top face being the second.
    /// </summary>
    private SceneObject Enemy(params Material[] materials)
    {
        var parent = new SceneObject("level");
        parent.Transform.Position = new Vector3(5, 0, -2);
        parent.Transform.Rotation = Rotations.Euler(0, 90, 0);
        var enemy = new SceneObject("enemy", parent.Transform);
        enemy.Transform.LocalPosition = new Vector3(1, 2, 3);
        enemy.Transform.LocalRotation = Rotations.Euler(10, 20, 30);
        enemy.Transform.LocalScale = new Vector3(2, 1, 1);
        enemy.AddComponent<MeshFilter>().Mesh = TestMeshes.Box(Vector3.Zero, Vector3.One, subMeshes: 2);
        enemy.AddComponent<MeshRenderer>().SharedMaterials = materials;
        return enemy;
    }

    [Fact]
    public void CreateHulls_StandWhereTheOriginalStood_WithItsMaterialsThenTheCutMaterial()
    {
        var enemy = Enemy(body, trim);
        var original = enemy.GetComponent<MeshFilter>()!.Mesh!;
        int version = original.Version;
        // The plane is in the object's own space: the box spans y -0.5 to 0.5 there, so 0.1 cuts
        // it, while in the world its centre is at height 2.
        var result = enemy.Slice(new Vector3(0, 0.1f, 0), Vector3.UnitY, TextureRegion.Full, cut);

        Assert.NotNull(result);
        Assert.Same(original, enemy.GetComponent<MeshFilter>()!.Mesh);
        Assert.Equal(version, original.Version);
        foreach (var (hull, mesh) in new[] { (result.CreateUpperHull(enemy), result.UpperHull), (result.CreateLowerHull(enemy), result.LowerHull) })
        {
            Assert.Null(hull.Transform.Parent);
            Assert.True(Vector3.Distance(enemy.Transform.Position, hull.Transform.Position) < 1e-5f);
            // A quaternion and its negation are the same rotation, hence the absolute value.
            Assert.True(Math.Abs(Quaternion.Dot(enemy.Transform.Rotation, hull.Transform.Rotation)) > 1 - 1e-6f);
            Assert.True(Vector3.Distance(enemy.Transform.LossyScale, hull.Transform.LossyScale) < 1e-5f);
            Assert.Same(mesh, hull.GetComponent<MeshFilter>()!.Mesh);
            Assert.Equal([body, trim, cut], hull.GetComponent<MeshRenderer>()!.SharedMaterials);
        }
    }

    [Fact]
    public void CreateHull_GivenMaterialWinsOverTheSlicesOne_AndMissingBodyMaterialsRepeatTheLast()
    {
        var enemy = Enemy(body);
        var other = new Material("other", Color.Green);
        var result = enemy.Slice(Vector3.Zero, Vector3.UnitX, TextureRegion.Full, cut)!;

        // One material for two submeshes: body fills both slots, and the cut face's material
        // follows as the third.
        Assert.Equal([body, body, other], result.CreateLowerHull(enemy, other).GetComponent<MeshRenderer>()!.SharedMaterials);
        Assert.Equal([body, body, cut], result.CreateUpperHull(enemy).GetComponent<MeshRenderer>()!.SharedMaterials);
    }

    [Fact]
    public void Slice_ObjectWithoutMesh_ReturnsNullAndLogsTheObject()
    {
        var empty = new SceneObject("scenery");

        Assert.Null(empty.Slice(Vector3.Zero, Vector3.UnitY, TextureRegion.Full, cut));
        Assert.True(log.Contains("'scenery'", LogLevel.Error));
    }

    [Fact]
    public void Slice_PlaneMissingTheObject_ReturnsNullWithoutError()
    {
        var enemy = Enemy(body, trim);

        // Local y = 3 lies above the box's top at 0.5.
        Assert.Null(enemy.Slice(new Vector3(0, 3, 0), Vector3.UnitY, TextureRegion.Full, cut));
        Assert.Equal(0, log.Count(LogLevel.Error));
    }
}
