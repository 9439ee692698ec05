using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class SkinnedMeshTests : IDisposable
{
    private readonly HeadlessRunner run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// A two-bone "arm" standing on the origin: vertex 0 at the base follows the lower bone, vertex 1 at the
    /// elbow (y = 1) is shared half and half, vertex 2 at the tip (y = 2) follows the upper bone.
    /// </summary>
    private static (SkinnedMeshRenderer Renderer, Transform Lower, Transform Upper) MakeArm(Vector3 at)
    {
        var root = new SceneObject("arm");
        root.Transform.Position = at;
        var lower = new SceneObject("lower", root.Transform).Transform;
        var upper = new SceneObject("upper", lower).Transform;
        upper.LocalPosition = new Vector3(0, 1, 0);

        var mesh = new Mesh
        {
            Vertices = [new(0, 0, 0), new(0, 1, 0), new(0, 2, 0)],
            Normals = [Vector3.UnitX, Vector3.UnitX, Vector3.UnitX],
            BoneWeights = [new BoneWeight(0, 1f), new BoneWeight(0, 0.5f, 1, 0.5f), new BoneWeight(1, 1f)],
            BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)],
        };
        mesh.SetTriangles(0, [0, 1, 2]);
        var renderer = root.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.Bones = [lower, upper];
        renderer.RootBone = lower;
        return (renderer, lower, upper);
    }

    [Fact]
    public void BakeMesh_InBindPose_ReproducesTheMesh()
    {
        var (renderer, _, _) = MakeArm(new Vector3(5, 0, 0));
        var baked = new Mesh();
        renderer.BakeMesh(baked);
        Assert.Equal(renderer.SharedMesh!.Vertices, baked.Vertices);
        Assert.Equal([0, 1, 2], baked.GetTriangles(0));
    }

    [Fact]
    public void NewPose_KeepsTheShapeVersion_SoOnlyPositionsAndNormalsAreResent()
    {
        var (renderer, _, upper) = MakeArm(Vector3.Zero);
        Mesh posed = renderer.DrawMesh!;
        int version = posed.Version, shape = posed.ShapeVersion;

        upper.LocalRotation = Rotations.AngleAxis(45f, Vector3.UnitZ);
        Assert.Same(posed, renderer.DrawMesh);
        Assert.NotEqual(version, posed.Version);
        Assert.Equal(shape, posed.ShapeVersion);

        // An in-place edit of the source's layout reaches the posed mesh's triangles without a setter: the
        // shape must move too, or a backend would keep the old triangles.
        renderer.SharedMesh!.GetTriangles(0)[0] = 2;
        renderer.SharedMesh.GetTriangles(0)[2] = 0;
        renderer.SharedMesh.MarkChanged();
        Assert.Equal([2, 1, 0], renderer.DrawMesh!.GetTriangles(0));
        Assert.NotEqual(shape, posed.ShapeVersion);
    }

    [Theory]
    [InlineData("pose", false)]
    [InlineData("edit", true)]
    [InlineData("uvs", true)]
    [InlineData("triangles", true)]
    public void MeshChanges_MoveTheShapeVersion_UnlessOnlyThePoseChanged(string change, bool shapeMoves)
    {
        var mesh = Primitives.Cube();
        int version = mesh.Version, shape = mesh.ShapeVersion;
        switch (change)
        {
            case "pose": mesh.MarkPoseChanged(); break;
            case "edit": mesh.MarkChanged(); break;
            case "uvs": mesh.Uvs = new Vector2[mesh.VertexCount]; break;
            case "triangles": mesh.SetTriangles(0, mesh.GetTriangles(0)); break;
        }
        Assert.NotEqual(version, mesh.Version);
        Assert.Equal(shapeMoves, shape != mesh.ShapeVersion);
    }

    [Fact]
    public void BakeMesh_FollowsABentElbow_InTheRenderersLocalSpace()
    {
        // The whole arm stands at x = 5: the baked mesh must not include that offset.
        var (renderer, _, upper) = MakeArm(new Vector3(5, 0, 0));
        var bend = Rotations.AngleAxis(90f, Vector3.UnitZ);
        upper.LocalRotation = bend;

        var baked = new Mesh();
        renderer.BakeMesh(baked);

        var tip = new Vector3(0, 1, 0) + Rotations.Rotate(bend, Vector3.UnitY);
        AssertNear(Vector3.Zero, baked.Vertices[0]);
        AssertNear(tip, baked.Vertices[2]);
        // Linear blend of the two bones' transforms of the elbow point: both leave it at (0, 1, 0).
        AssertNear(new Vector3(0, 1, 0), baked.Vertices[1]);
        AssertNear(Rotations.Rotate(bend, Vector3.UnitX), baked.Normals[2]);
        Assert.Equal(new Vector3(0, 1, 0), renderer.SharedMesh!.Vertices[1]);
    }

    [Fact]
    public void BakeMesh_HalfWeightedVertex_LiesBetweenItsBones()
    {
        var (renderer, lower, _) = MakeArm(Vector3.Zero);
        // Lifting the lower bone lifts its child too, so both halves of the elbow's blend agree.
        lower.LocalPosition = new Vector3(0, 2, 0);
        var baked = new Mesh();
        renderer.BakeMesh(baked);
        AssertNear(new Vector3(0, 2, 0), baked.Vertices[0]);
        AssertNear(new Vector3(0, 3, 0), baked.Vertices[1]);
        AssertNear(new Vector3(0, 4, 0), baked.Vertices[2]);
    }

    [Fact]
    public void DrawMesh_IsRebaked_OnlyWhenABoneMoves()
    {
        var (renderer, _, upper) = MakeArm(Vector3.Zero);
        var first = renderer.DrawMesh!;
        int version = first.Version;
        Assert.Same(first, renderer.DrawMesh);
        Assert.Equal(version, renderer.DrawMesh!.Version);

        upper.LocalRotation = Rotations.AngleAxis(45f, Vector3.UnitZ);
        var moved = renderer.DrawMesh!;

        Assert.Same(first, moved);
        Assert.NotEqual(version, moved.Version);
        Assert.NotEqual(new Vector3(0, 2, 0), moved.Vertices[2]);
    }

    [Fact]
    public void BakeMesh_Rebake_RestoresEditedTrianglesAndFollowsSourceEdits()
    {
        var (renderer, lower, _) = MakeArm(Vector3.Zero);
        var source = renderer.SharedMesh!;
        var baked = new Mesh();
        renderer.BakeMesh(baked);

        // An edit of the baked copy is undone by the next bake; the source stays as it was.
        baked.GetTriangles(0)[0] = 2;
        baked.MarkChanged();
        lower.LocalPosition = new Vector3(0, 1, 0);
        renderer.BakeMesh(baked);
        Assert.Equal([0, 1, 2], baked.GetTriangles(0));
        Assert.Equal([0, 1, 2], source.GetTriangles(0));

        // A change of the source's layout reaches a mesh baked before it.
        source.SetTriangles(0, [0, 2, 1]);
        source.Uvs = [Vector2.Zero, Vector2.UnitY, Vector2.One];
        renderer.BakeMesh(baked);
        Assert.Equal([0, 2, 1], baked.GetTriangles(0));
        Assert.Equal(source.Uvs, baked.Uvs);
        Assert.NotSame(source.Uvs, baked.Uvs);
        Assert.Equal(new Vector3(0, 1, 0), baked.Bounds.Min);
        Assert.Equal(new Vector3(0, 3, 0), baked.Bounds.Max);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
