/*
 * Checks colliders built from meshes: convex hulls, including point sets that are too large or
 * enclose no volume, and triangle meshes. Hull and Quad supply the shapes, and rays or a dropped
 * ball show where the surface really is. A memory sink on the shared log lets the degenerate cases
 * count warnings, and the host's error count reveals exceptions thrown in callbacks.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Tests.Physics;

public sealed class ConvexMeshTests : IDisposable
{
    private readonly HeadlessRunner run = new();
    private readonly MemoryLogSink log = new();

    public ConvexMeshTests() => Log.AddSink(log);

    public void Dispose()
    {
        // The log outlives the test, so the sink has to be taken off or it would go on receiving
        // entries from later ones.
        Log.RemoveSink(log);
        run.Dispose();
    }

    private static ConvexMeshCollider Hull(Vector3[] points, Vector3 position)
    {
        var mesh = new Mesh { Name = "half", Vertices = points };
        var o = new SceneObject("half");
        o.Transform.Position = position;
        var c = o.AddComponent<ConvexMeshCollider>();
        c.Mesh = mesh;
        return c;
    }

    private static Vector3[] CubeCorners(Vector3 offset)
    {
        var pts = new List<Vector3>();
        // Bits 0, 1 and 2 of i choose the sign on X, Y and Z: i = 5 gives (0.5, -0.5, 0.5).
        for (int i = 0; i < 8; i++) pts.Add(offset + new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f));
        return [.. pts];
    }

    [Fact]
    public void Hull_MatchesTheMeshPoints_IncludingAnOffFromOriginMesh()
    {
        // The mesh offset of 2 and the object at 3 put the cube's centre at z = 5 and its near
        // face at 4.5. A hull recentred on its own middle would be hit at 2.5.
        Hull(CubeCorners(new Vector3(0, 0, 2)), new Vector3(0, 0, 3));

        Assert.True(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(4.5f, hit.Distance, 2);
    }

    [Fact]
    public void ManyPoints_AreReducedAndStillMakeTheHull()
    {
        var rng = new Random(7);
        var pts = new Vector3[5000];
        for (int i = 0; i < pts.Length; i++)
        {
            var d = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
            // Odd points sit at half the radius, inside the hull, and must not affect it. The near
            // side is then at about 5 − 1 = 4, with one decimal of tolerance for facets and
            // dropped points.
            pts[i] = d * (i % 2 == 0 ? 1f : 0.5f);
        }
        var reduced = new List<Vector3>();
        Assert.True(ConvexPoints.Reduce(pts, reduced, out _, out _));
        // Four is the fewest points that can enclose a volume.
        Assert.InRange(reduced.Count, 4, ConvexPoints.MaxPoints);

        var hull = Hull(pts, new Vector3(0, 0, 5));
        Assert.True(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(hull, hit.Collider);
        Assert.Equal(4f, hit.Distance, 1);
    }

    /// <summary>
    /// In turn: no points, a lone triangle, five points in one plane, one point repeated, points on
    /// a line, and a set where NaN leaves only three usable points.
    /// </summary>
    public static TheoryData<Vector3[]> DegenerateMeshes => new()
    {
        Array.Empty<Vector3>(),
        new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY },
        new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One with { Z = 0 }, new Vector3(0.3f, 0.7f, 0) },
        new[] { Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero },
        new[] { Vector3.Zero, Vector3.UnitX, 2 * Vector3.UnitX, 3 * Vector3.UnitX },
        new[] { new Vector3(float.NaN, 0, 0), Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(DegenerateMeshes))]
    public void DegenerateMesh_WarnsOnceAndGetsAThinBox_WithoutCrashing(Vector3[] points)
    {
        var hull = Hull(points, new Vector3(0, 0, 5));
        var rb = hull.SceneObject.AddComponent<RigidBody>();
        // Ten frames with a body attached show that the warning isn't repeated each step and that
        // the fallback shape gives finite motion.
        run.RunFrames(10);

        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("enclose no volume"));
        Assert.Equal(0, run.Host.CallbackErrors);
        Assert.True(float.IsFinite(rb.Transform.Position.Y));
    }

    private static Mesh Quad()
    {
        var mesh = new Mesh
        {
            Name = "ground",
            Vertices = [new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), new Vector3(5, 0, 5), new Vector3(5, 0, -5), new Vector3(0, 0, 0)],
        };
        // The last triangle uses one vertex three times and has no area. Colliders built from this
        // mesh must cope with it without a callback error.
        mesh.SetTriangles(0, [0, 1, 2, 0, 2, 3, 4, 4, 4]);
        return mesh;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MeshCollider_IsHitOnItsTriangles_StaticOrOnAKinematicBody(bool kinematicBody)
    {
        var o = new SceneObject("ground");
        o.Transform.Position = new Vector3(0, -1, 0);
        if (kinematicBody) o.AddComponent<RigidBody>().IsKinematic = true;
        var c = o.AddComponent<MeshCollider>();
        c.Mesh = Quad();
        run.RunFrames(3);

        // The point (2, 2) lies on the diagonal shared by the two large triangles, so the ray also
        // tests that there is no gap at the seam. From y = 5 to the ground at -1 is 6.
        Assert.True(PhysicsQuery.Raycast(new Vector3(2, 5, 2), -Vector3.UnitY, out var hit));
        Assert.Same(c, hit.Collider);
        Assert.Equal(6f, hit.Distance, 3);
        Assert.Equal(1f, MathF.Abs(hit.Normal.Y), 3);
        Assert.Equal(0, run.Host.CallbackErrors);
    }

    [Fact]
    public void BallDroppedOnAMeshCollider_Rests()
    {
        var ground = new SceneObject("ground").AddComponent<MeshCollider>();
        ground.Mesh = Quad();
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(1, 2, 1);
        ball.AddComponent<SphereCollider>();
        var rb = ball.AddComponent<RigidBody>();

        run.RunFrames(200);

        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);
        Assert.True(MathF.Abs(rb.Velocity.Y) < 0.1f, $"velocity {rb.Velocity} at {ball.Transform.Position}");
    }
}
