/*
 * Checks the paths and point queries of the navigation mesh against small scenes whose right
 * answers can be worked out by hand. A test places a floor and obstacles, builds the mesh over
 * them, then passes in a path object that the query fills with a status and corners. A true result
 * only says that some path was found; the status tells a complete path from one that stops short,
 * so the tests check both. Distances are measured against the colliders themselves, not against
 * the mesh, so an error in building the mesh shows up too.
 */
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
        // Centred on x = 1 and 12 wide, the wall runs from -5 to 7. From x = 0 the left end is 5
        // away and the right end 7, which makes the expected side unambiguous.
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
        // Corners that keep their distance can still be joined by a line that clips the wall, so
        // the legs are measured as well, with a slightly looser tolerance.
        for (int i = 1; i < corners.Length; i++)
            Assert.True(GroundDistance(corners[i - 1], corners[i], wall) >= radius - 1e-3f, $"leg {corners[i - 1]} → {corners[i]} cuts into the wall");
        // Hugging the wall: the turns lie within a cell or so beyond the radius.
        Assert.True(GroundDistance(corners[1], wall) <= radius + 2.5f * mesh.BuiltCellSize, $"corner {corners[1]} strays from the wall");
        Assert.True(corners[1].X < -5f, $"goes round the left end: {string.Join(" ", corners.ToArray())} polys {mesh.PolygonCount}");
    }

    [Theory]
    [InlineData("mesh floor, turned box")]
    [InlineData("box floor, convex mesh")]
    public void Path_AroundOtherShapes_KeepsTheRadiusFromThem(string kind)
    {
        const float radius = 0.5f;
        // The start of the text picks the floor and its end picks the block, so the two rows pair
        // a mesh floor with a turned box and a box floor with a convex hull.
        if (kind.StartsWith("mesh"))
            new SceneObject("floor").AddComponent<Engine.Physics.MeshCollider>().Mesh = Engine.Rendering.Primitives.Plane(20f);
        else
            Floor();
        // A 4 × 4 block on the straight line, turned 45° about the vertical or given as a convex hull.
        var block = new SceneObject("block");
        block.Transform.Position = new Vector3(0f, 1f, 0f);
        if (kind.EndsWith("turned box"))
        {
            block.Transform.Rotation = Rotations.AngleAxis(45f, Vector3.UnitY);
            block.AddComponent<Engine.Physics.BoxCollider>().Size = new Vector3(4f, 2f, 4f);
        }
        else
        {
            block.Transform.LocalScale = new Vector3(4f, 2f, 4f);
            block.AddComponent<Engine.Physics.ConvexMeshCollider>().Mesh = Engine.Rendering.Primitives.Cube();
        }
        var mesh = Mesh(radius);
        var path = new NavigationPath();

        // Start and goal sit at x = 0.3 rather than 0, so one way round the block is shorter and
        // the two sides do not tie.
        Assert.True(mesh.CalculatePath(new Vector3(0.3f, 0f, -6f), new Vector3(0.3f, 0f, 6f), path));

        Assert.Equal(NavigationPathStatus.Complete, path.Status);
        // Rounding the block takes one or two turns, plus the start and the goal.
        Assert.InRange(path.CornerCount, 3, 4);
        for (int i = 1; i < path.CornerCount; i++)
        {
            // Sampling 101 points along a leg catches a line that cuts into the block between two
            // good corners.
            for (int k = 0; k <= 100; k++)
            {
                var p = Vector3.Lerp(path.Corners[i - 1], path.Corners[i], k / 100f);
                // The inverse transform divides by the scale, and multiplying restores world units
                // while keeping the block's axes. On the hull scaled by 4, a point at x = 3
                // becomes 0.75, then 3 again, which is 1 beyond the half width of 2.
                var local = block.Transform.InverseTransformPoint(p) * block.Transform.LocalScale;
                float dx = MathF.Max(MathF.Abs(local.X) - 2f, 0f), dz = MathF.Max(MathF.Abs(local.Z) - 2f, 0f);
                Assert.True(MathF.Sqrt(dx * dx + dz * dz) >= radius - 1e-3f, $"{p} comes within {MathF.Sqrt(dx * dx + dz * dz)} of the block");
            }
        }
    }

    [Fact]
    public void Path_ToAnIsland_IsPartialAndEndsAtTheReachablePointNearestTheGoal()
    {
        Floor();
        // A gap of nothing between the floor (to x = 10) and the island (from x = 12): out of reach.
        var island = Block("island", new Vector3(16f, -0.5f, 0f), new Vector3(8f, 1f, 8f));
        var mesh = Mesh();
        var path = new NavigationPath();
        var goal = new Vector3(16f, 0f, 2f);

        Assert.True(mesh.IsOnMesh(goal));
        Assert.True(mesh.CalculatePath(new Vector3(-5f, 0f, -3f), goal, path));

        Assert.Equal(NavigationPathStatus.Partial, path.Status);
        // The main floor ends at x = 10; the mesh keeps the radius from that edge.
        var end = path.End;
        Assert.Equal(10f - 0.5f, end.X, 1);
        // The end slides along the floor's edge to the goal's own z, so it is the nearest
        // reachable point and not merely the first edge point met.
        Assert.Equal(2f, end.Z, 2);
        Assert.Equal(0f, end.Y, 4);
        Assert.True(island.Bounds.Min.X > end.X);
    }

    [Fact]
    public void Path_ToAGoalOffTheMesh_IsPartialTowardIt()
    {
        Floor();
        var mesh = Mesh();
        var path = new NavigationPath();

        Assert.True(mesh.CalculatePath(Vector3.Zero, new Vector3(30f, 0f, 0f), path));

        Assert.Equal(NavigationPathStatus.Partial, path.Status);
        // 9.5 is the floor's edge at 10 less the radius of 0.5, straight toward the goal.
        Engine.Tests.Physics.PhysicsScene.AssertNear(new Vector3(9.5f, 0f, 0f), path.End, 0.05f);
    }

    [Theory]
    [InlineData(3f, 0f, 0f, true)]          // on the floor
    [InlineData(3f, 1.5f, 0f, true)]        // a character's pivot, inside its body above the floor
    [InlineData(3f, 2.5f, 0f, false)]       // higher above the floor than an agent is tall
    [InlineData(3f, -1f, 0f, false)]        // under the floor
    [InlineData(13f, 0f, 0f, false)]        // beyond the floor's edge
    [InlineData(9.8f, 0f, 0f, true)]        // within the radius of the mesh's edge (a character against a wall)
    [InlineData(float.NaN, 0f, 0f, false)]
    public void PointOnMesh_OnlyWithinTheTolerances(float x, float y, float z, bool on)
    {
        Floor();
        var mesh = Mesh();

        // The point 9.8 lies 0.3 beyond the mesh's edge at 9.5, inside the radius of 0.5, and is
        // accepted. The nearest point is only checked when one was found.
        Assert.Equal(on, mesh.FindNearestPoint(new Vector3(x, y, z), out var nearest));
        if (on) Assert.Equal(0f, nearest.Y, 4);
    }

    [Theory]
    [InlineData(0.6f, 0.4f, false)]   // a step higher than the agent climbs
    [InlineData(0.3f, 0.4f, true)]
    [InlineData(0.6f, 0.8f, true)]    // the same step for an agent that climbs higher
    public void Step_HigherThanTheMaximum_IsNotWalkedUp(float stepHeight, float maxStep, bool climbs)
    {
        Floor();
        Wall("step", 4f, 0f, new Vector3(4f, stepHeight, 4f));
        var mesh = Mesh(maxStep: maxStep);
        var path = new NavigationPath();
        var top = new Vector3(4f, stepHeight, 0f);

        // Without this check a partial path could just mean that the top has no mesh at all, not
        // that the climb was refused.
        Assert.True(mesh.IsOnMesh(top), "the step's top is walkable ground in itself");
        Assert.True(mesh.CalculatePath(new Vector3(-5f, 0f, 0f), top, path));

        Assert.Equal(climbs ? NavigationPathStatus.Complete : NavigationPathStatus.Partial, path.Status);
    }

    [Theory]
    [InlineData(25f, 45f, true)]
    [InlineData(35f, 30f, false)]     // steeper than the agent's maximum slope
    public void Ramp_SteeperThanTheMaximum_IsNotWalkable(float angle, float maxSlope, bool walkable)
    {
        Floor(40f, 40f);
        // A ramp from the floor up onto a platform 2 high: a box turned about x, its top edge at the platform.
        float length = 2f / MathF.Sin(angle * MathF.PI / 180f);
        float run = length * MathF.Cos(angle * MathF.PI / 180f);
        var platform = Wall("platform", 0f, 10f, new Vector3(6f, 2f, 6f));
        // The platform is centred on z = 10 and 6 deep, so its near edge is at 7.
        float zTop = 7f;
        // The box is 0.5 thick, so its centre sits 0.25 below the walking surface, measured at
        // right angles to the slope. At 25 degrees that gives y = 0.77 and z = 4.96, which puts
        // the middle of the top surface at y = 1.
        var centre = new Vector3(0f, 1f - 0.25f * MathF.Cos(angle * MathF.PI / 180f), zTop - run * 0.5f + 0.25f * MathF.Sin(angle * MathF.PI / 180f));
        Block("ramp", centre, new Vector3(3f, 0.5f, length), turnAboutX: -angle);
        var mesh = Mesh(maxSlope: maxSlope);
        var path = new NavigationPath();
        var onPlatform = new Vector3(0f, 2f, 10f);
        var midRamp = new Vector3(0f, 1f, zTop - run * 0.5f);

        Assert.True(mesh.CalculatePath(new Vector3(0f, 0f, -5f), onPlatform, path));

        Assert.Equal(walkable ? NavigationPathStatus.Complete : NavigationPathStatus.Partial, path.Status);
        // The tight 0.1 matters: the default tolerances accept a point 1.5 above the floor, and
        // this one is only 1 above it.
        Assert.Equal(walkable, mesh.FindNearestPoint(midRamp, 0.1f, out var onRamp));
        if (walkable) Assert.Equal(1f, onRamp.Y, 1);
        Assert.NotNull(platform);
    }

    [Theory]
    [InlineData(2.5f, true)]    // room to walk under the bridge
    [InlineData(1.5f, false)]   // lower than the agent is tall: round it
    public void Path_UnderABridge_OnlyWithRoomForTheAgent(float clearance, bool under)
    {
        Floor();
        // With its centre at clearance + 0.25 and a thickness of 0.5, the underside is exactly at
        // the clearance and the deck 0.5 higher: 2.5 and 3 in the first row.
        Block("bridge", new Vector3(0f, clearance + 0.25f, 0f), new Vector3(8f, 0.5f, 4f));
        var mesh = Mesh();
        var path = new NavigationPath();

        Assert.True(mesh.CalculatePath(new Vector3(0f, 0f, -6f), new Vector3(0f, 0f, 6f), path));

        Assert.Equal(NavigationPathStatus.Complete, path.Status);
        // Two corners are a straight line from start to goal; four add the two turns round one end
        // of the bridge.
        Assert.Equal(under ? 2 : 4, path.CornerCount);
        // The bridge's deck is ground of its own, above the floor.
        Assert.True(mesh.FindNearestPoint(new Vector3(0f, clearance + 1f, 0f), out var onDeck));
        Assert.Equal(clearance + 0.5f, onDeck.Y, 4);
        // The height test rules out an answer taken from some other surface, such as the deck,
        // when the floor below is closed off.
        Assert.Equal(under, mesh.FindNearestPoint(new Vector3(0f, 0.5f, 0f), out var below) && below.Y == 0f);
    }

    [Fact]
    public void Rebuild_AfterAWallMoved_ChangesThePath()
    {
        Floor();
        // The wall spans x from -3 to 9, so the left end is nearer; moved to -3 it spans -9 to 3
        // and the right end becomes nearer.
        var wall = Wall("wall", 3f, 0f, new Vector3(12f, 2f, 0.5f));
        var mesh = Mesh();
        var path = new NavigationPath();
        var start = new Vector3(0f, 0f, -5f);
        var goal = new Vector3(0f, 0f, 5f);
        run.Frame();
        mesh.CalculatePath(start, goal, path);
        Assert.True(path.Corners[1].X < -3f, "round the left end first");

        wall.Transform.Position = new Vector3(-3f, 1f, 0f);
        run.RunFrames(2);

        mesh.CalculatePath(start, goal, path);
        Assert.Equal(NavigationPathStatus.Complete, path.Status);
        Assert.True(path.Corners[1].X > 3f, $"round the right end after the move: {path.Corners[1]}");
        // One build at first and one after the move: the second of the two frames must not build
        // again.
        Assert.Equal(2, mesh.Version);
    }

    [Fact]
    public void Build_IgnoresTriggersAndBodies()
    {
        Floor();
        // Both barriers are 30 wide on a floor 20 wide and stand between start and goal. If either
        // one counted there would be no way round, and the path could not be complete with just
        // two corners.
        var trigger = Wall("trigger", 0f, 0f, new Vector3(30f, 2f, 0.5f));
        trigger.IsTrigger = true;
        var crate = Wall("crate", 0f, -3f, new Vector3(30f, 2f, 0.5f));
        crate.SceneObject.AddComponent<Engine.Physics.RigidBody>();
        var mesh = Mesh();
        var path = new NavigationPath();

        Assert.True(mesh.CalculatePath(new Vector3(0f, 0f, -5f), new Vector3(0f, 0f, 5f), path));

        Assert.Equal(NavigationPathStatus.Complete, path.Status);
        Assert.Equal(2, path.CornerCount);
    }

    [Theory]
    [InlineData(0f, "agentRadius")]
    [InlineData(float.NaN, "agentRadius")]
    [InlineData(-1f, "agentRadius")]
    public void Build_WithAnUnusableRadius_IsRefusedWithOneLine(float radius, string field)
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            Floor();
            var mesh = Mesh(radius);
            var path = new NavigationPath();

            // Three calls run into the bad radius before the log is read, so an error repeated for
            // each call would fail the single-entry check.
            Assert.False(mesh.Build());
            Assert.False(mesh.CalculatePath(Vector3.Zero, Vector3.One, path));
            Assert.False(mesh.IsOnMesh(Vector3.Zero));

            Assert.Equal(NavigationPathStatus.Invalid, path.Status);
            var errors = log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
            Assert.Single(errors);
            Assert.Contains(field, errors[0].Message);
            Assert.Contains("'navigation'", errors[0].Message);
        }
        finally
        {
            // The log is shared beyond this test, so the sink has to come off even when an
            // assertion throws.
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void Build_LeavesOutAColliderFlungFarAway_WithOneWarning()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            Floor();
            // The wall is moved before the mesh is created, so the build meets it only at the far
            // position.
            Wall("lost", 0f, 0f, new Vector3(2f, 2f, 2f)).Transform.Position = new Vector3(1e9f, 0f, 0f);
            var mesh = Mesh();
            var path = new NavigationPath();

            Assert.True(mesh.Build());
            Assert.True(mesh.CalculatePath(new Vector3(-5f, 0f, 0f), new Vector3(5f, 0f, 0f), path));

            Assert.Equal(NavigationPathStatus.Complete, path.Status);
            // Filtering by the collider's name keeps other warnings from upsetting the count,
            // while a second warning about this one still fails.
            Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'lost'"));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void Queries_AllocateNothing()
    {
        Floor();
        Wall("wall", 1f, 0f, new Vector3(12f, 2f, 0.5f));
        var mesh = Mesh();
        var path = new NavigationPath();
        var start = new Vector3(0f, 0f, -5f);
        var goal = new Vector3(0f, 0f, 5f);
        // These calls run both kinds of query, complete and partial, before measuring, so that
        // one-time work such as the first build and the growth of buffers is not counted.
        mesh.CalculatePath(start, goal, path);
        mesh.CalculatePath(start, new Vector3(30f, 0f, 0f), path);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            mesh.CalculatePath(start, goal, path);
            mesh.CalculatePath(start, new Vector3(30f, 0f, 0f), path);
            mesh.FindNearestPoint(goal, out _);
        }

        // The total over thirty queries must be exactly zero; the counter covers this thread only,
        // so other threads do not disturb it.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
