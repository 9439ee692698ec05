/*
 * Drops and rests soft bodies on scene colliders, and compares the two forms of sphere query that
 * the collision world offers. No test installs a collision world: creating the runner must provide
 * one, and the first test asserts that. Bodies are advanced with run.Frame() and measured after
 * each frame, so brief sinking or jumping is caught as well as the final state. The query test
 * needs no soft body and talks to the collision world directly.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Engine.SoftBodies;

namespace Engine.Tests.SoftBody;

/// <summary>Soft bodies against the physics world's own colliders, through the collision seam it sets.</summary>
public sealed class SoftBodyPhysicsTests : IDisposable
{
    private static readonly Mesh HalfBox = TestMeshes.Box(new Vector3(-0.5f, 0, -0.3f), new Vector3(0.5f, 0.6f, 0.3f), 9);
    /// <summary>
    /// Built once from the mesh above, which must stay declared first; each test gives its body a
    /// Copy.
    /// </summary>
    private static readonly SoftBodySurfaceBlueprint Generated = SoftBodySurfaceBlueprintTests.Generated(HalfBox);

    private readonly HeadlessRunner run = new();

    public void Dispose() => run.Dispose();

    [Fact]
    public void SoftHalf_DroppedOntoABoxCollider_SettlesOnItsTop()
    {
        Assert.NotNull(SoftBodyWorld.Collisions);
        var floor = new SceneObject("floor");
        // A box one unit high centred at -0.5 has its top at height 0, the level the height checks
        // below refer to.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var ramp = new SceneObject("ramp");
        // The ramp spans about -0.12 to 0.52 along X and the half about -0.8 to 0.2, so only one
        // side of the half comes down on it.
        ramp.Transform.Position = new Vector3(0.2f, 0.3f, 0);
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        ramp.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.2f, 2f);

        var soft = new SceneObject("softbody");
        soft.Transform.Position = new Vector3(-0.3f, 2, 0);
        var body = soft.AddComponent<SoftBodies.SoftBody>();
        body.CollisionMaterial = new SoftBodyCollisionMaterial { Friction = 0.5f };
        body.DeformationResistance = 0.3f;
        body.Blueprint = Generated.Copy();
        var particles = body.Simulation!;
        // Taken before the first frame, while the particles still have their rest shape. The
        // measure does not depend on pose, so the later ratio shows squashing or swelling alone.
        float restVolume = (float)SoftBodyMeasures.SpreadVolume(particles.Positions);

        float lowest = float.MaxValue;
        for (int frame = 0; frame < 300; frame++)
        {
            run.Frame();
            lowest = MathF.Min(lowest, SoftBodyMeasures.LowestParticle(particles));
        }
        float r = particles.ParticleRadius;
        // During the fall and impact a particle centre may dip below the surface, but by less than
        // one radius; the tighter band that follows applies only after 300 frames.
        Assert.True(lowest > -r, $"a particle sank to {lowest}");
        Assert.InRange(SoftBodyMeasures.LowestParticle(particles), r * 0.7f, r * 1.5f);
        Assert.InRange(SoftBodyMeasures.SpreadVolume(particles.Positions) / restVolume, 0.8, 1.2);
        Assert.True(SoftBodyMeasures.MaxSpeed(particles) < 0.05f);
    }

    /// <summary>
    /// Starts the body in overlap with the floor. The peak over 60 frames is compared with the
    /// height just after the teleport, because a body thrown up could have fallen back by the end.
    /// </summary>
    [Fact]
    public void SoftHalf_PlacedRestingOnTheFloor_StaysThere_InsteadOfBeingThrownUp()
    {
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);

        // Resting with its underside a little in the floor, as a cut half lies when it turns soft.
        var soft = new SceneObject("softbody");
        var body = soft.AddComponent<SoftBodies.SoftBody>();
        body.CollisionMaterial = new SoftBodyCollisionMaterial { Friction = 0.5f };
        body.DeformationResistance = 0.3f;
        body.Blueprint = Generated.Copy();
        body.Teleport(new Vector3(0, -0.08f, 0), Quaternion.Identity);
        var particles = body.Simulation!;
        float startLowest = SoftBodyMeasures.LowestParticle(particles);

        float highest = float.MinValue;
        for (int frame = 0; frame < 60; frame++)
        {
            run.Frame();
            highest = MathF.Max(highest, SoftBodyMeasures.LowestParticle(particles));
        }

        Assert.True(highest - startLowest < 0.02f, $"its lowest particle rose by {highest - startLowest:0.000}");
        Assert.True(SoftBodyMeasures.MaxSpeed(particles) < 0.05f, $"still moving at {SoftBodyMeasures.MaxSpeed(particles):0.000}");
    }

    [Fact]
    public void SphereQueries_BatchedForABody_MatchOneQueryPerSphere()
    {
        var world = SoftBodyWorld.Collisions!;
        var turned = new SceneObject("turned box");
        turned.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        turned.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        var offset = new SceneObject("offset box");
        offset.Transform.Position = new Vector3(-2.5f, 0, 0);
        var offsetBox = offset.AddComponent<BoxCollider>();
        offsetBox.Size = new Vector3(1, 3, 1);
        offsetBox.Center = new Vector3(0, 0.5f, 0.3f);
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(0, 0, 2.2f);
        ball.AddComponent<SphereCollider>();
        var ghost = new SceneObject("ghost");
        ghost.Transform.Position = new Vector3(0, 1.5f, 0);
        ghost.AddComponent<BoxCollider>().IsTrigger = true;
        // Both forms of query run after this frame with no further frame between them, so they see
        // the same colliders and any difference comes from the queries themselves.
        run.Frame();

        var centres = new List<Vector3>();
        var radii = new List<float>();
        // The grid has 13 × 8 × 9 = 936 centres across and around the boxes and the ball. The
        // count is read after the Add, so the radii cycle through 0.25, 0.35, 0.45 and 0.15.
        for (float x = -3.5f; x <= 2f; x += 0.45f)
            for (float y = -1.5f; y <= 2f; y += 0.5f)
                for (float z = -1.5f; z <= 3f; z += 0.55f)
                {
                    centres.Add(new Vector3(x, y, z));
                    radii.Add(0.15f + 0.1f * (centres.Count % 4));
                }
        const int perSphere = 4;
        var batched = new SoftBodyContact[centres.Count * perSphere];
        var counts = new int[centres.Count];
        // Sphere i owns the slots from i * perSphere on, and counts[i] says how many of them are
        // filled. The comparison below also demands the same order of contacts within each sphere.
        world.QuerySpheres(centres.ToArray(), radii.ToArray(), 0, batched, counts, perSphere);

        var single = new SoftBodyContact[perSphere];
        int touching = 0;
        for (int i = 0; i < centres.Count; i++)
        {
            int n = world.QuerySphere(centres[i], radii[i], 0, single);
            Assert.Equal(n, counts[i]);
            for (int k = 0; k < n; k++) Assert.Equal(single[k], batched[i * perSphere + k]);
            if (n > 0) touching++;
        }
        // Guards against an empty success: if no sphere found anything, the comparisons above
        // would pass without checking a contact.
        Assert.True(touching > 20, $"only {touching} spheres met a collider");

        // The turned box's edge is at x = √2 on the x axis: a sphere of radius 0.5 at x = 2 is 2 − √2 from it.
        Span<SoftBodyContact> contacts = stackalloc SoftBodyContact[perSphere];
        Assert.Equal(1, world.QuerySphere(new Vector3(2, 0, 0), 0.5f, 0, contacts));
        Assert.True(Vector3.Distance(new Vector3(MathF.Sqrt(2f), 0, 0), contacts[0].Point) < 1e-4f, $"point {contacts[0].Point}");
        Assert.True(Vector3.Distance(Vector3.UnitX, contacts[0].Normal) < 1e-4f, $"normal {contacts[0].Normal}");
        // This is 0.5 − 0.586 = −0.086. The sphere does not reach the edge and still gets a
        // contact, so depth is signed and a reported contact does not by itself mean overlap.
        Assert.Equal(0.5f - (2f - MathF.Sqrt(2f)), contacts[0].Depth, 4);
    }
}
