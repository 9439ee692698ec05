/*
 * Checks the answers of PhysicsQuery: rays, sphere casts and overlaps against small scenes whose
 * distances can be worked out by hand. Objects usually stand on the z axis and are probed from the
 * origin, so an expected distance is the object's z less its half size, and less the radius for a
 * sphere cast. Many tests change a transform or a component and query again without running a
 * frame, because a query has to bring such changes in by itself.
 */
using System.Numerics;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

public sealed class QueryTests : IDisposable
{
    private readonly HeadlessRunner run = new();

    public void Dispose() => run.Dispose();

    [Fact]
    public void Raycast_HitsNearestCollider_WithPointNormalAndDistance()
    {
        Box("far", new Vector3(0, 0, 10), Vector3.One);
        var near = Box("near", new Vector3(0, 0, 5), new Vector3(2, 2, 2));
        Box("behind", new Vector3(0, 0, -5), Vector3.One);

        // The direction has length 3, yet the distance below is in world units: the near box's
        // front face is at 5 - 1 = 4. The box behind the start must not count.
        Assert.True(PhysicsQuery.Raycast(Vector3.Zero, new Vector3(0, 0, 3), out var hit));

        Assert.Same(near, hit.Collider);
        Assert.Equal(4f, hit.Distance, 3);
        AssertNear(new Vector3(0, 0, 4), hit.Point);
        AssertNear(new Vector3(0, 0, -1), hit.Normal);
        // The box has a collider but no rigid body, so the hit carries none.
        Assert.Null(hit.RigidBody);
        Assert.Same(near.Transform, hit.Transform);
    }

    [Fact]
    public void Raycast_RespectsMaxDistance_AndZeroDirection()
    {
        Box("wall", new Vector3(0, 0, 5), Vector3.One);

        // The wall's front face is at 4.5, so 4.4 falls just short and 4.6 just reaches it.
        Assert.False(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4.4f));
        Assert.True(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4.6f));
        // A zero direction cannot be normalized; the query answers with a miss.
        Assert.False(PhysicsQuery.Raycast(Vector3.Zero, Vector3.Zero, out _, 10f));
    }

    [Fact]
    public void Casts_StartingInsideACollider_RayHitsItAtOnce_SphereCastOnlyWhatLiesAhead()
    {
        var shell = Box("shell", Vector3.Zero, new Vector3(2, 2, 2));
        var wall = Box("wall", new Vector3(0, 0, 5), Vector3.One);

        // The origin is the centre of the shell. The ray reports the shell at distance 0, the
        // single sphere cast skips it and finds the wall, and the cast for all hits lists it with
        // distance 0.
        Assert.True(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out var ray));
        Assert.True(PhysicsQuery.SphereCast(Vector3.Zero, 0.3f, Vector3.UnitZ, out var sphere));
        var all = new List<RayHit>();
        PhysicsQuery.SphereCastAll(Vector3.Zero, 0.3f, Vector3.UnitZ, all, 10f);

        Assert.Same(shell, ray.Collider);
        Assert.Equal(0f, ray.Distance);
        Assert.Same(wall, sphere.Collider);
        Assert.Equal(0f, all.Single(h => h.Collider == shell).Distance);
    }

    [Fact]
    public void Raycast_SeesRotatedScaledAndOffsetColliders()
    {
        var box = Box("turned", new Vector3(0, 0, 10), Vector3.One);
        box.Transform.LocalScale = new Vector3(1, 1, 4);
        box.Transform.Rotation = Rotations.Euler(0, 90, 0);
        box.Center = new Vector3(0, 0, 0.25f);

        // The box's local z (4 long, centre shifted +0.25 along it = world +1 x) now runs along world x.
        Assert.True(PhysicsQuery.Raycast(new Vector3(-10, 0, 10), Vector3.UnitX, out var hit));
        // The centre offset is scaled as well: 0.25 * 4 = 1, which puts the centre at x = 1. With
        // a half length of 2 the near end is at -1, and from x = -10 that is 9.
        Assert.Equal(10f + 1f - 2f, hit.Distance, 2);
        AssertNear(new Vector3(-1, 0, 0), hit.Normal);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    public void Raycast_FollowsAScaleChangedAfterCreation(string kind)
    {
        Collider c = kind == "box" ? Box("grown", new Vector3(0, 0, 5), Vector3.One) : Sphere("grown", new Vector3(0, 0, 5), 0.5f);
        Assert.True(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out var before));
        Assert.Equal(4.5f, before.Distance, 2);

        // The half size grows from 0.5 to 1.5, so the near side moves from 4.5 to 5 - 1.5 = 3.5.
        c.Transform.LocalScale = new Vector3(3, 3, 3);

        Assert.True(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out var after));
        Assert.Same(c, after.Collider);
        Assert.Equal(3.5f, after.Distance, 2);
    }

    [Fact]
    public void ColliderScaledToNothing_DropsOut_AndReturnsWithItsScale()
    {
        var box = Box("shrinking", new Vector3(0, 0, 5), Vector3.One);
        var rb = Body(box);
        // Without gravity the body stays on the ray's line during the frames below.
        rb.UseGravity = false;
        // A zero scale leaves a shape without volume; the collider has to drop out of queries
        // while the object and its components live on.
        box.Transform.LocalScale = Vector3.Zero;
        run.RunFrames(3);
        Assert.False(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out _));

        // Restoring the scale is enough, and the next query must see it without a frame in
        // between.
        box.Transform.LocalScale = Vector3.One;

        Assert.True(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(box, hit.Collider);
    }

    [Fact]
    public void NonFinitePose_IsNotPushed_AndWarnsOnce()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var box = Box("lost", new Vector3(0, 0, 5), Vector3.One);
            Body(box, kinematic: true);
            box.Transform.Position = new Vector3(float.NaN, 0, 0);
            // Three frames with the same bad pose may give one warning between them.
            run.RunFrames(3);
            Assert.Equal(1, log.Count(LogLevel.Warning));
            Assert.Equal(0, run.Host.CallbackErrors);

            box.Transform.Position = new Vector3(0, 0, 5);
            // A finite pose brings the box back at the next query, so the warning did not shut it
            // out for good.
            Assert.True(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void Raycast_SeesTransformMovedEarlierInTheSameFrame()
    {
        var box = Box("mover", new Vector3(0, 0, 5), Vector3.One);
        Assert.True(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f));

        // Lifts the box by 50, so the ray at y = 0 must lose it and one at y = 50 must find it,
        // both within the same frame.
        box.Transform.Position = new Vector3(0, 50, 5);

        Assert.False(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f));
        Assert.True(PhysicsQuery.Raycast(new Vector3(0, 50, 0), Vector3.UnitZ, out var hit, 10f));
        Assert.Same(box, hit.Collider);
    }

    /// <summary>
    /// 0x7FFF has bits 0 to 14 set, so layer 14 is inside the mask and layer 15 just outside; -1
    /// has all bits set. The last row shows that Collide wins over a global setting of false, and
    /// the one before it that Ignore wins over true.
    /// </summary>
    public static TheoryData<int, bool, int, TriggerRule, bool, string> FilterCases => new()
    {
        // layer of the near box, near box is trigger, mask, rule, global "queries hit triggers", expected hit
        { 0, false, LayerMask.DefaultRaycastLayers, TriggerRule.UseGlobal, true, "near" },
        { 2, false, LayerMask.DefaultRaycastLayers, TriggerRule.UseGlobal, true, "far" },
        { 2, false, -1, TriggerRule.UseGlobal, true, "near" },
        { 15, false, 0x7FFF, TriggerRule.Ignore, true, "far" },
        { 14, false, 0x7FFF, TriggerRule.Ignore, true, "near" },
        { 0, true, -1, TriggerRule.UseGlobal, true, "near" },
        { 0, true, -1, TriggerRule.UseGlobal, false, "far" },
        { 0, true, -1, TriggerRule.Ignore, true, "far" },
        { 0, true, -1, TriggerRule.Collide, false, "near" },
    };

    [Theory]
    [MemberData(nameof(FilterCases))]
    public void Raycast_LayerMaskAndTriggerRule_FilterColliders(int nearLayer, bool nearTrigger, int mask, TriggerRule rule, bool queriesHitTriggers, string expected)
    {
        // Consulted for UseGlobal only, and has to be set before the ray is cast.
        PhysicsSettings.QueriesHitTriggers = queriesHitTriggers;
        Box("near", new Vector3(0, 0, 3), Vector3.One, nearLayer, nearTrigger);
        // Solid and on layer 0, which each of the masks includes, so the ray hits this box
        // whenever the near one is filtered out.
        Box("far", new Vector3(0, 0, 6), Vector3.One);

        Assert.True(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, mask, rule));

        Assert.Equal(expected, hit.Collider.Name);
    }

    [Fact]
    public void SphereCast_ReportsFirstTouch_WithCentreDistanceAndSurfacePoint()
    {
        var wall = Box("wall", new Vector3(0, 0, 5), Vector3.One);

        Assert.True(PhysicsQuery.SphereCast(new Vector3(0.3f, 0, 0), 0.5f, Vector3.UnitZ, out var hit, 10f));

        Assert.Same(wall, hit.Collider);
        // Distance is how far the sphere's centre travels: the face at 4.5 less the radius 0.5
        // gives 4. The hit point lies on the face itself.
        Assert.Equal(4f, hit.Distance, 2);
        Assert.Equal(4.5f, hit.Point.Z, 2);
        AssertNear(new Vector3(0, 0, -1), hit.Normal, 1e-2f);
    }

    [Fact]
    public void SphereCastAll_FindsEveryColliderAlongThePath_IntoACallerList()
    {
        var a = Box("a", new Vector3(0, 0, 3), Vector3.One);
        // Spans x from 0.4 to 1.4, while the sphere reaches 0.5 to the side: a ray along the axis
        // would miss it.
        var b = Box("b", new Vector3(0.9f, 0, 6), Vector3.One);   // grazed by the sphere's side only
        var c = Sphere("c", new Vector3(0, 0, 9), 0.5f);
        Box("beyond", new Vector3(0, 0, 30), Vector3.One);
        Box("aside", new Vector3(3, 0, 6), Vector3.One);
        var results = new List<RayHit>();

        int n = PhysicsQuery.SphereCastAll(Vector3.Zero, 0.5f, Vector3.UnitZ, results, 20f);

        Assert.Equal(3, n);
        // Sorted by name, so the test does not depend on the order in which hits are reported.
        var names = results.Select(h => h.Collider.Name).OrderBy(x => x).ToArray();
        Assert.Equal(["a", "b", "c"], names);
        Assert.Equal(2f, results.Single(h => h.Collider == a).Distance, 2);
        // The sphere's near side is at 8.5, less the cast radius of 0.5.
        Assert.Equal(8f, results.Single(h => h.Collider == c).Distance, 2);
        Assert.Contains(results, h => h.Collider == b);
    }

    [Fact]
    public void SphereCastAll_IntoArray_DropsHitsBeyondItsLength()
    {
        Box("a", new Vector3(0, 0, 3), Vector3.One);
        Box("b", new Vector3(0, 0, 6), Vector3.One);
        var results = new RayHit[1];

        // Two boxes lie on the path but there is one slot: the result is the number of hits
        // written, not found. Which of the two is kept is left open.
        Assert.Equal(1, PhysicsQuery.SphereCastAll(Vector3.Zero, 0.5f, Vector3.UnitZ, results.AsSpan(), 20f));
        Assert.NotNull(results[0].Collider);
    }

    [Fact]
    public void OverlapSphere_ListsTouchingColliders_Once()
    {
        var inside = Box("inside", new Vector3(1, 0, 0), Vector3.One);
        // Its lowest point is at 2.4 - 0.5 = 1.9, just within the radius of 2.
        var edge = Sphere("edge", new Vector3(0, 2.4f, 0), 0.5f);
        Box("out", new Vector3(0, 0, 4), Vector3.One);
        // Starts with an entry already in it, which must not raise the returned count.
        var results = new List<Collider> { inside };

        int n = PhysicsQuery.OverlapSphere(Vector3.Zero, 2f, results);

        Assert.Equal(2, n);
        Assert.Contains(inside, results);
        Assert.Contains(edge, results);
    }

    [Fact]
    public void Queries_IgnoreDisabledAndInactiveColliders()
    {
        var box = Box("wall", new Vector3(0, 0, 5), Vector3.One);
        // Disabling, deactivating and destroying each have to take effect at the next query, with
        // no frame in between; the first two can also be undone.
        box.Enabled = false;
        Assert.False(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        box.Enabled = true;
        Assert.True(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        box.SceneObject.SetActive(false);
        Assert.False(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        box.SceneObject.SetActive(true);
        Assert.True(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        SceneObject.DestroyImmediate(box.SceneObject);
        Assert.False(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    [Fact]
    public void Templates_HaveNoPhysics_UntilCloned()
    {
        var template = SceneObject.CreateTemplate("wall");
        template.AddComponent<BoxCollider>();
        template.Transform.Position = new Vector3(0, 0, 5);
        Assert.False(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out _));

        // The clone takes over the template's position, so the ray that found nothing before now
        // meets the clone at z = 5.
        var clone = SceneObject.Instantiate(template);

        Assert.True(PhysicsQuery.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(clone, hit.SceneObject);
    }
}
