/*
 * Runs soft bodies as scene components, frame by frame, with SoftBodyWorld as the link between
 * them and the solver. The main test drives a routine that generates a blueprint, binds a skin to
 * it while the object is inactive, and then swaps the soft body in for a falling rigid object. The
 * others check activation, the number of solver steps, binding progress and the missing-source
 * case. The collision world and the solver are reached through statics, so each test installs its
 * own floor and clears it in Dispose.
 */
using System.Collections;
using System.Numerics;
using Engine.Rendering;
using Engine.SoftBodies;

namespace Engine.Tests.SoftBody;

public sealed class SoftBodyComponentTests : IDisposable
{
    private static readonly Mesh HalfBox = TestMeshes.Box(new Vector3(-0.5f, 0, -0.3f), new Vector3(0.5f, 0.6f, 0.3f), 9);
    /// <summary>
    /// Static initialisers run in textual order, so the mesh has to be declared above the blueprint
    /// built from it. Tests take a Copy instead of handing this shared instance to a component.
    /// </summary>
    private static readonly SoftBodySurfaceBlueprint Generated = SoftBodySurfaceBlueprintTests.Generated(HalfBox);

    private readonly HeadlessRunner run = new();

    /// <summary>
    /// The runner's field initialiser has already run here, so the plain floor at height 0 replaces
    /// any collision world set while the runner was being built.
    /// </summary>
    public SoftBodyComponentTests()
    {
        SoftBodyWorld.Collisions = new PlanesAndBoxes().Floor();
    }

    public void Dispose()
    {
        SoftBodyWorld.Collisions = null;
        run.Dispose();
    }

    /// <summary>A hard half that falls, the way a cut enemy's half does before it turns soft.</summary>
    private sealed class FallingHalf : Component
    {
        public Vector3 Velocity = new(1f, 0f, 0f);

        /// <summary>
        /// Velocity is updated before position, and the initial 1 along X is never changed, which
        /// gives the swap a sideways motion to hand over as well as a falling one.
        /// </summary>
        protected override void OnPhysicsStep()
        {
            Velocity += new Vector3(0, -9.81f, 0) * Time.Delta;
            Transform.Position += Velocity * Time.Delta;
        }
    }

    private sealed class Runner : Component
    {
    }

    /// <summary>The conversion the game runs: generate over frames, bind hidden at 201 steps a frame, then swap in.</summary>
    private static IEnumerator ConvertToSoftBody(SceneObject half, Mesh mesh, List<string> progress, Vector3[] handedOver)
    {
        var blueprint = new SoftBodySurfaceBlueprint
        {
            Name = "half",
            InputMesh = mesh,
            ParticleRadius = 0.12f,
            ParticleOverlap = 0.3f,
            ShapeSmoothing = 0.14f,
            AnisotropyNeighbourhood = 0.15f,
            MaxAnisotropy = 0.7f,
            SoftClusterRadius = 0.4f,
            OneSided = true,
        };
        yield return blueprint.Generate();
        progress.Add("generated");

        // The soft object is set up while active, and is deactivated only after StartBinding. The
        // small lift is temporary, since the real pose is copied from the half at the swap.
        var soft = new SceneObject("softbody");
        soft.Transform.Position = half.Transform.Position + new Vector3(0, 0.05f, 0);
        soft.Transform.Rotation = half.Transform.Rotation;
        var body = soft.AddComponent<SoftBodies.SoftBody>();
        var skinner = soft.AddComponent<SoftBodySkinner>();
        body.CollisionMaterial = new SoftBodyCollisionMaterial { Friction = 0.5f };
        body.DeformationResistance = 0.3f;
        skinner.Source = body;
        body.Blueprint = blueprint.Copy();
        skinner.Renderer.SharedMesh = mesh;
        skinner.Renderer.SharedMaterials = [new Material { Name = "skin" }];
        skinner.StartBinding();
        soft.SetActive(false);

        // The first step runs in the same frame as the setup; each later frame adds 200 + 1, so
        // the reported total is 1, 202, 403 and so on. It counts calls, including surplus ones
        // after binding has finished inside a batch.
        int steps = 1;
        bool done = skinner.BindStep();
        while (!done)
        {
            yield return null;
            for (int i = 0; i < 200; i++) skinner.BindStep();
            done = skinner.BindStep();
            steps += 201;
        }
        progress.Add($"bound in {steps} steps");

        body.SelfCollisions = true;
        // The half kept falling while the binding ran, so its pose is read again now. Both the
        // transform and the particles need it: Teleport places the simulation and the assignments
        // place the object.
        soft.Transform.Position = half.Transform.Position;
        soft.Transform.Rotation = half.Transform.Rotation;
        body.Teleport(half.Transform.Position, half.Transform.Rotation);
        soft.SetActive(true);
        // The velocity has to be added after Teleport, which leaves the body at rest, and read
        // before the half is destroyed.
        var velocity = half.GetComponent<FallingHalf>()!.Velocity;
        body.AddVelocity(velocity);
        SceneObject.Destroy(half);
        progress.Add("swapped");
        handedOver[0] = velocity;
    }

    /// <summary>
    /// Checks the handover at the moment of the swap, then lets the body fall and settle for four
    /// seconds and checks where it lies and what is drawn.
    /// </summary>
    [Fact]
    public void ConvertedHalf_TakesOverTheHalfsPoseAndMotion_ThenSettlesOnTheFloor()
    {
        var half = new SceneObject("half");
        half.Transform.Position = new Vector3(0, 3, 0);
        half.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, 0);
        half.AddComponent<FallingHalf>();
        var progress = new List<string>();
        var runner = new SceneObject("runner").AddComponent<Runner>();
        var handedOver = new Vector3[1];
        runner.StartRoutine(ConvertToSoftBody(half, HalfBox, progress, handedOver));

        Assert.True(run.RunUntil(() => progress.Contains("swapped"), 120), string.Join(", ", progress));
        Assert.True(run.FramesRun > 2, "generation and binding are spread over frames");
        var soft = SceneObject.Find("softbody")!;
        var body = soft.GetComponent<SoftBodies.SoftBody>()!.Simulation!;
        // This has to be compared before another physics step runs: one step of 0.02 s of gravity
        // changes Y by about 0.2, far beyond the tolerance.
        Assert.True(Vector3.Distance(body.LinearVelocity, handedOver[0]) < 1e-4f, $"soft half moves at {body.LinearVelocity}, the hard one at {handedOver[0]}");
        // At 9.81 this takes three steps of 0.02 s (0.59), so it also proves that the half moved
        // during the conversion.
        Assert.True(body.LinearVelocity.Y < -0.5f, "the half was falling");

        run.RunSeconds(4f);
        float r = body.ParticleRadius;
        // Particle centres rest about one radius above the floor; for a radius of 0.12 the
        // accepted band is 0.096 to 0.18.
        Assert.InRange(SoftBodyMeasures.LowestParticle(body), r * 0.8f, r * 1.5f);
        Assert.True(body.CenterOfMass.X > 0.2f, "the sideways motion carried on");
        Assert.True(SoftBodyMeasures.MaxSpeed(body) < 0.05f);
        var skinner = soft.GetComponent<SoftBodySkinner>()!;
        AssertSkinFollowsParticles(skinner, body);
        // The renderer must draw the deformed copy while the skinner still refers to the
        // undeformed source mesh.
        Assert.Same(skinner.DeformedMesh, skinner.Renderer.DrawMesh);
        Assert.Same(HalfBox, skinner.Mesh);
        Assert.Equal("skin", skinner.Renderer.SharedMaterials[0].Name);
    }

    /// <summary>
    /// The simulation exists as soon as the blueprint is assigned and survives deactivation, so its
    /// centre of mass can be compared exactly while the object is inactive. Once active, 20 frames
    /// are a third of a second, a free fall of roughly 0.5 and well over the 0.3 asked for.
    /// </summary>
    [Fact]
    public void InactiveSoftBody_IsNotSimulated_UntilActivated()
    {
        var soft = new SceneObject("softbody");
        soft.Transform.Position = new Vector3(0, 2, 0);
        var body = soft.AddComponent<SoftBodies.SoftBody>();
        body.Blueprint = Generated.Copy();
        soft.SetActive(false);
        var start = body.Simulation!.CenterOfMass;

        run.RunFrames(20);
        Assert.Equal(start, body.Simulation.CenterOfMass);

        soft.SetActive(true);
        run.RunFrames(20);
        Assert.True(body.Simulation.CenterOfMass.Y < start.Y - 0.3f);
    }

    /// <summary>
    /// Stepping the shared solver once per component would run it 75 times instead of 25 and give
    /// about -14.7 instead of -4.9, far outside the 5 % band. The bodies are 3 apart and 10 up, so
    /// neither each other nor the floor disturbs the fall.
    /// </summary>
    [Fact]
    public void SoftBodies_AreSteppedOncePerPhysicsStep_HoweverManyThereAre()
    {
        var bodies = new List<SoftBodies.SoftBody>();
        for (int i = 0; i < 3; i++)
        {
            var soft = new SceneObject("softbody");
            soft.Transform.Position = new Vector3(i * 3f, 10, 0);
            var body = soft.AddComponent<SoftBodies.SoftBody>();
            body.Blueprint = Generated.Copy();
            bodies.Add(body);
        }
        SoftBodyWorld.Solver!.Damping = 0f;
        run.RunFrames(30);
        // 30 frames of 1/60 s = 0.5 s = 25 steps of 0.02 s of free fall.
        float t = 25 * 0.02f;
        foreach (var body in bodies)
            Assert.InRange(body.Simulation!.LinearVelocity.Y, -9.81f * t * 1.05f, -9.81f * t * 0.95f);
    }

    [Fact]
    public void Skinner_BindsInItsStatedNumberOfSteps_AndShowsTheRestMeshAtTheTeleportPose()
    {
        var soft = new SceneObject("softbody");
        var body = soft.AddComponent<SoftBodies.SoftBody>();
        var skinner = soft.AddComponent<SoftBodySkinner>();
        body.Blueprint = Generated.Copy();
        skinner.Source = body;
        Assert.True(skinner.StartBinding());
        soft.SetActive(false);

        // Starts at 1 to count the call that ends the loop: with 5 steps needed, four calls return
        // false and raise it to 5, and the fifth returns true.
        int steps = 1;
        while (!skinner.BindStep())
        {
            steps++;
            Assert.True(steps <= skinner.Skin!.StepsToBind, "binding overran its bound");
        }
        Assert.Equal(skinner.Skin!.StepsToBind, steps);
        // Surplus steps of a batch neither fail nor redo the deforming.
        int version = skinner.DeformedMesh!.Version;
        Assert.True(skinner.BindStep());
        Assert.Equal(version, skinner.DeformedMesh.Version);

        var position = new Vector3(2, 1, -3);
        var rotation = Quaternion.CreateFromYawPitchRoll(1f, 0.3f, -0.2f);
        // The object and its particles are deliberately put at different places, so the vertices
        // only match if they are converted into the object's local space.
        soft.Transform.Position = new Vector3(-1, 0, 0);
        body.Teleport(position, rotation);
        soft.SetActive(true);
        SoftBodyWorld.Collisions = null;
        // Zero inverse mass makes a particle immovable, and with no collision world nothing pushes
        // it either, so three frames of updates must leave the teleport pose intact.
        body.Simulation!.InverseMasses.Clear();
        run.RunFrames(3);

        var vertices = skinner.DeformedMesh!.Vertices;
        for (int v = 0; v < HalfBox.VertexCount; v++)
        {
            var expected = soft.Transform.InverseTransformPoint(position + Vector3.Transform(HalfBox.Vertices[v], rotation));
            Assert.True(Vector3.Distance(vertices[v], expected) < 1e-3f, $"vertex {v} at {vertices[v]}, expected {expected}");
        }
        // The expected normal ignores the object's own rotation, which works because only its
        // position was set.
        var normal = skinner.DeformedMesh.Normals[0];
        Assert.True(Vector3.Distance(normal, Vector3.Transform(HalfBox.Normals[0], rotation)) < 1e-3f);
    }

    /// <summary>
    /// BindStep returns false here just as it does for unfinished work, so a loop waiting for true
    /// needs a source first. The log is static, hence the sink is removed even when an assertion
    /// fails.
    /// </summary>
    [Fact]
    public void Skinner_WithoutASource_ReportsAndBindsNothing()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var skinner = new SceneObject("softbody").AddComponent<SoftBodySkinner>();
            Assert.False(skinner.BindStep());
            Assert.False(skinner.IsBound);
            Assert.Null(skinner.DeformedMesh);
            run.RunFrames(2);
            Assert.Contains(log.Entries, e => e.Message.Contains("cannot bind without a source soft body"));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    /// <summary>
    /// Deformed vertices are local to the skinner while particle positions are in world space, so
    /// each vertex is transformed before the search. A skin left behind or torn away from the body
    /// exceeds the reach of one radius plus one and a half spacings.
    /// </summary>
    private static void AssertSkinFollowsParticles(SoftBodySkinner skinner, ParticleSoftBody body)
    {
        var vertices = skinner.DeformedMesh!.Vertices;
        float reach = body.ParticleRadius + body.Blueprint.ParticleSpacing * 1.5f;
        foreach (var local in vertices)
        {
            var world = skinner.Transform.TransformPoint(local);
            float nearest = float.MaxValue;
            foreach (var p in body.Positions) nearest = MathF.Min(nearest, Vector3.Distance(p, world));
            Assert.True(nearest < reach, $"skin vertex {world} is {nearest} from the particles");
        }
    }
}
