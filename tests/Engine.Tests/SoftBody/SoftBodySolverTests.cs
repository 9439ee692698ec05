/*
 * Exercises the solver directly, with no scene: a test builds a SoftBodySolver, adds bodies made
 * by the Body helper, calls Step a fixed number of times and measures the particles.
 * PlanesAndBoxes supplies the surroundings where a test needs any, and SoftBodyMeasures turns
 * particle clouds into heights, speeds and shape deviations. Tests of material and stiffness
 * settings compare two runs or check a band of distances, not exact positions. The generated
 * blueprints are shared by the tests of this class, so they must not be modified.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.SoftBodies;

namespace Engine.Tests.SoftBody;

public class SoftBodySolverTests
{
    /// <summary>
    /// In seconds: 50 steps make one second, which the step counts below build on.
    /// </summary>
    private const float Step = 0.02f;

    private static readonly Mesh HalfBox = TestMeshes.Box(new Vector3(-0.5f, 0, -0.3f), new Vector3(0.5f, 0.6f, 0.3f), 9);
    private static readonly Mesh HalfSphere = TestMeshes.HalfSphere(0.45f, 10, 24);
    /// <summary>
    /// Static initialisers run from top to bottom, so both meshes have to stay above the blueprints
    /// generated from them.
    /// </summary>
    private static readonly SoftBodySurfaceBlueprint BoxBlueprint = SoftBodySurfaceBlueprintTests.Generated(HalfBox);
    private static readonly SoftBodySurfaceBlueprint SphereBlueprint = SoftBodySurfaceBlueprintTests.Generated(HalfSphere);
    private static readonly SoftBodyCollisionMaterial Grippy = new() { Name = "grippy", Friction = 0.6f };

    public static TheoryData<string> Halves => new() { "box", "sphere" };

    /// <summary>
    /// Every name other than "box" gives the sphere, so a new entry in Halves needs its own case
    /// here.
    /// </summary>
    private static SoftBodySurfaceBlueprint BlueprintOf(string half) => half == "box" ? BoxBlueprint : SphereBlueprint;

    private static ParticleSoftBody Body(SoftBodySurfaceBlueprint blueprint, Vector3 position, Quaternion? rotation = null, float resistance = 0.3f) =>
        new(blueprint, position, rotation ?? Quaternion.Identity, Vector3.One)
        {
            DeformationResistance = resistance,
            CollisionMaterial = Grippy,
        };

    /// <summary>
    /// The body starts tilted, so it lands on an edge or corner and has to topple. Sinking is
    /// checked after each of the 400 steps, the resting state only at the end.
    /// </summary>
    [Theory]
    [MemberData(nameof(Halves))]
    public void DroppedHalf_SettlesOnTheFloorKeepingItsVolume(string half)
    {
        var solver = new SoftBodySolver { Collisions = new PlanesAndBoxes().Floor() };
        var body = Body(BlueprintOf(half), new Vector3(0, 1.2f, 0), Quaternion.CreateFromYawPitchRoll(0.3f, 0.4f, 0.2f));
        solver.Add(body);
        double restVolume = SoftBodyMeasures.SpreadVolume(body.Positions);
        float r = body.ParticleRadius;

        for (int i = 0; i < 400; i++)
        {
            solver.Step(Step);
            Assert.True(SoftBodyMeasures.LowestParticle(body) > -r, $"step {i}: a particle sank to {SoftBodyMeasures.LowestParticle(body)}");
        }

        Assert.InRange(SoftBodyMeasures.LowestParticle(body), r * 0.8f, r * 1.5f);
        Assert.InRange(SoftBodyMeasures.SpreadVolume(body.Positions) / restVolume, 0.8, 1.2);
        Assert.True(SoftBodyMeasures.MaxSpeed(body) < 0.05f, $"still moving at {SoftBodyMeasures.MaxSpeed(body)}");
    }

    /// <summary>
    /// The velocity and the step beforehand give the body motion that Teleport must discard: 3
    /// units per second left over would carry it 3 units away during the 50 steps that follow.
    /// </summary>
    [Fact]
    public void Teleport_PlacesTheRestShapeAtThePose_AndTheBodyKeepsIt()
    {
        var solver = new SoftBodySolver { Gravity = Vector3.Zero };
        var body = Body(BoxBlueprint, Vector3.Zero);
        solver.Add(body);
        body.AddVelocity(new Vector3(0, 3, 0));
        solver.Step(Step);

        var position = new Vector3(3, 2, -1);
        var rotation = Quaternion.CreateFromYawPitchRoll(1.1f, -0.4f, 0.7f);
        body.Teleport(position, rotation);
        for (int i = 0; i < 50; i++) solver.Step(Step);

        for (int i = 0; i < body.ParticleCount; i++)
            Assert.True(Vector3.Distance(body.Positions[i], position + Vector3.Transform(body.RestShape[i], rotation)) < 1e-3f, $"particle {i} left the pose");
        // A quaternion and its negative are the same rotation, hence the absolute value; 0.9999
        // allows about 1.6 degrees.
        foreach (var q in body.ParticleRotations) Assert.True(MathF.Abs(Quaternion.Dot(q, rotation)) > 0.9999f);
        Assert.True(body.LinearVelocity.Length() < 1e-4f);
    }

    [Fact]
    public void AddVelocity_MovesTheWholeBody_AndItsMomentumIsKept()
    {
        var solver = new SoftBodySolver { Gravity = new Vector3(0, -2, 0), Damping = 0f };
        var body = Body(SphereBlueprint, Vector3.Zero);
        solver.Add(body);
        var start = body.CenterOfMass;
        var change = new Vector3(1.5f, 4, -0.5f);
        body.AddVelocity(change);
        for (int i = 0; i < 50; i++) solver.Step(Step);

        // After one second the velocity should be (1.5, 2, -0.5) and the shift (1.5, 3, -0.5).
        // Damping is off, otherwise neither closed formula would hold.
        float t = 50 * Step;
        var expectedVelocity = change + solver.Gravity * t;
        Assert.True(Vector3.Distance(body.LinearVelocity, expectedVelocity) < 1e-3f, $"velocity {body.LinearVelocity}");
        var expectedPosition = start + change * t + solver.Gravity * (0.5f * t * t);
        // Looser than the velocity check because stepping only approximates the parabola: updating
        // velocity before position once per 0.02 s would end 0.02 too low.
        Assert.True(Vector3.Distance(body.CenterOfMass, expectedPosition) < 0.02f, $"centre {body.CenterOfMass}, expected {expectedPosition}");
        Assert.True(SoftBodyMeasures.DeviationFromRigid(body) < 1e-3f);
    }

    /// <summary>
    /// Particles of different bodies should stay a sum of radii apart. The closest approach over
    /// all steps may fall to 80 % of that during impact, while the settled bodies must keep 95 %.
    /// The last check makes sure the upper body was not pushed into the floor.
    /// </summary>
    [Fact]
    public void TwoBodiesDroppedOnEachOther_NeverInterpenetrate()
    {
        float closest = float.MaxValue;
        var (lower, upper) = DropTwo(out _, (a, b) => closest = MathF.Min(closest, ClosestApproach(a, b)));
        float touching = lower.ParticleRadius + upper.ParticleRadius;
        Assert.True(closest > touching * 0.8f, $"particles of the two bodies came {closest} apart");
        Assert.True(ClosestApproach(lower, upper) > touching * 0.95f);
        Assert.True(SoftBodyMeasures.LowestParticle(upper) > upper.ParticleRadius * 0.8f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SelfCollisions_PushApartParticlesOfOneBodyThatMeet_OnlyWhenOn(bool on)
    {
        var solver = new SoftBodySolver { Gravity = Vector3.Zero };
        // Zero resistance keeps the shape constraint from pulling the displaced particle back, so
        // the gap measured after the step reflects the self-collision switch.
        var body = Body(BoxBlueprint, Vector3.Zero, resistance: 0f);
        body.SelfCollisions = on;
        solver.Add(body);
        // Fold the body: two particles from opposite ends end up nearly on top of each other.
        int a = 0, b = FarthestFrom(body, 0);
        body.PositionArray[a] = body.PositionArray[b] + new Vector3(0.05f, 0, 0);
        solver.Step(Step);

        float gap = Vector3.Distance(body.Positions[a], body.Positions[b]);
        // A single step must separate the pair from 0.05 to at least 1.9 radii when the switch is
        // on, and leave them within 0.1 when it is off.
        if (on) Assert.True(gap > 2 * body.ParticleRadius * 0.95f, $"folded particles {gap} apart");
        else Assert.True(gap < 0.1f, $"particles were pushed apart ({gap}) with self-collisions off");
    }

    /// <summary>
    /// Distances are taken in the rest shape, so the result does not depend on how the body is
    /// currently deformed. On a tie the lowest index wins.
    /// </summary>
    private static int FarthestFrom(ParticleSoftBody body, int particle)
    {
        int farthest = particle;
        for (int i = 0; i < body.ParticleCount; i++)
            if (Vector3.DistanceSquared(body.RestShape[i], body.RestShape[particle]) > Vector3.DistanceSquared(body.RestShape[farthest], body.RestShape[particle])) farthest = i;
        return farthest;
    }

    /// <summary>
    /// Compares every particle of two separate runs for exact equality, without a tolerance, so a
    /// result that depended on timing or on leftover state would show up.
    /// </summary>
    [Fact]
    public void Step_IsReproducible()
    {
        DropTwo(out var first);
        DropTwo(out var second);
        Assert.Equal(first, second);
    }

    /// <summary>
    /// Lets a half sphere fall onto a half box for 200 steps, both with self-collisions on. The
    /// callback runs after each step so a caller can track extremes, and final lists the lower
    /// body's particles before the upper's, an order that Step_IsReproducible relies on.
    /// </summary>
    private static (ParticleSoftBody lower, ParticleSoftBody upper) DropTwo(out Vector3[] final, Action<ParticleSoftBody, ParticleSoftBody>? afterStep = null)
    {
        var solver = new SoftBodySolver { Collisions = new PlanesAndBoxes().Floor() };
        var lower = Body(BoxBlueprint, new Vector3(0, 0.01f, 0));
        var upper = Body(SphereBlueprint, new Vector3(0.1f, 1.2f, 0), Quaternion.CreateFromYawPitchRoll(0.4f, 0, 0.1f));
        lower.SelfCollisions = upper.SelfCollisions = true;
        solver.Add(lower);
        solver.Add(upper);
        for (int i = 0; i < 200; i++)
        {
            solver.Step(Step);
            afterStep?.Invoke(lower, upper);
        }
        final = [.. lower.Positions, .. upper.Positions];
        return (lower, upper);
    }

    private static float ClosestApproach(ParticleSoftBody a, ParticleSoftBody b)
    {
        float closest = float.MaxValue;
        foreach (var p in a.Positions)
            foreach (var q in b.Positions)
                closest = MathF.Min(closest, Vector3.Distance(p, q));
        return closest;
    }

    /// <summary>
    /// Both blueprints use the same mesh and resistance, so the cluster radius alone makes the
    /// difference, which has to be at least 20 %.
    /// </summary>
    [Fact]
    public void LargerClusters_DeformLessOnImpact()
    {
        float small = MaxImpactDeviation(SoftBodySurfaceBlueprintTests.Generated(HalfBox, clusterRadius: 0.2f), 0.3f);
        float large = MaxImpactDeviation(SoftBodySurfaceBlueprintTests.Generated(HalfBox, clusterRadius: 0.7f), 0.3f);
        Assert.True(large < small * 0.8f, $"deviation with large clusters {large}, small clusters {small}");
    }

    [Theory]
    [InlineData(0.1f, 0.5f)]
    [InlineData(0.5f, 0.9f)]
    public void HigherDeformationResistance_DeformsLessOnImpact_AndSagsLess(float soft, float stiff)
    {
        Assert.True(MaxImpactDeviation(BoxBlueprint, stiff) < MaxImpactDeviation(BoxBlueprint, soft));
        Assert.True(RestingSag(stiff) < RestingSag(soft));
    }

    /// <summary>
    /// Returns the largest deviation from a rigid shape seen after any step, since the body can
    /// recover after the hit. At 9.81 a fall of 2 takes about 0.64 s and the 60 steps cover 1.2 s,
    /// so the impact lies inside the window. The tilt of 0.3 makes an edge land first.
    /// </summary>
    private static float MaxImpactDeviation(SoftBodySurfaceBlueprint blueprint, float resistance)
    {
        var solver = new SoftBodySolver { Collisions = new PlanesAndBoxes().Floor() };
        var body = Body(blueprint, new Vector3(0, 2, 0), Quaternion.CreateFromYawPitchRoll(0, 0, 0.3f), resistance);
        solver.Add(body);
        float worst = 0;
        for (int i = 0; i < 60; i++)
        {
            solver.Step(Step);
            worst = MathF.Max(worst, SoftBodyMeasures.DeviationFromRigid(body));
        }
        return worst;
    }

    /// <summary>How far the top of a body resting on its cut face has come down, after settling.</summary>
    private static float RestingSag(float resistance)
    {
        var solver = new SoftBodySolver { Collisions = new PlanesAndBoxes().Floor() };
        var body = Body(BoxBlueprint, new Vector3(0, 0.005f, 0), resistance: resistance);
        solver.Add(body);
        // The body starts 0.005 above the floor, so the result includes that small drop. It is the
        // same for each resistance and cancels when two results are compared.
        float restTop = body.Bounds.Max.Y;
        for (int i = 0; i < 150; i++) solver.Step(Step);
        return restTop - body.Bounds.Max.Y;
    }

    /// <summary>
    /// On a slope of 25 degrees a body holds once friction exceeds tan 25° ≈ 0.47, so 1 must hold
    /// and 0 must slide.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, float.MaxValue)]
    [InlineData(1f, 0f, 0.03f)]
    public void Friction_DecidesWhetherABodySlidesDownASlope(float friction, float minSlide, float maxSlide)
    {
        var slope = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 25f * MathF.PI / 180f);
        var normal = Vector3.Transform(Vector3.UnitY, slope);
        var solver = new SoftBodySolver { Collisions = new PlanesAndBoxes().Plane(Vector3.Zero, normal) };
        // The body has the slope's rotation and sits 0.01 off the plane along its normal, so its
        // whole underside meets the surface at once.
        var body = new ParticleSoftBody(BoxBlueprint, normal * 0.01f, slope, Vector3.One)
        {
            DeformationResistance = 0.5f,
            CollisionMaterial = new SoftBodyCollisionMaterial { Friction = friction },
        };
        solver.Add(body);
        // The first half second lets the body land, so that shift is not counted as sliding. The
        // next 1.5 s are measured.
        for (int i = 0; i < 25; i++) solver.Step(Step);
        var settled = body.CenterOfMass;
        for (int i = 0; i < 75; i++) solver.Step(Step);
        float slide = Vector3.Distance(body.CenterOfMass, settled);
        Assert.InRange(slide, minSlide, maxSlide);
    }

    [Theory]
    [InlineData(0f, 1f, float.MaxValue)]
    [InlineData(1f, 0f, 0.1f)]
    public void Stickiness_DecidesWhetherABodyHangsFromACeiling(float stickiness, float minDrop, float maxDrop)
    {
        // The normal points down, so the solid is above 0.6, just where the top of the box is.
        // There is no floor: without stickiness the body falls freely, about 4.9 in one second,
        // against the 1 required.
        var solver = new SoftBodySolver { Collisions = new PlanesAndBoxes().Plane(new Vector3(0, 0.6f, 0), -Vector3.UnitY) };
        var body = new ParticleSoftBody(BoxBlueprint, Vector3.Zero, Quaternion.Identity, Vector3.One)
        {
            DeformationResistance = 0.5f,
            CollisionMaterial = new SoftBodyCollisionMaterial { Friction = 0.3f, Stickiness = stickiness },
        };
        solver.Add(body);
        var start = body.CenterOfMass;
        for (int i = 0; i < 50; i++) solver.Step(Step);
        Assert.InRange(start.Y - body.CenterOfMass.Y, minDrop, maxDrop);
    }

    [Fact]
    public void Step_AllocatesNothing_OnceWarmedUp()
    {
        var solver = new SoftBodySolver { Collisions = new PlanesAndBoxes().Floor() };
        for (int i = 0; i < 3; i++)
        {
            var body = Body(i % 2 == 0 ? BoxBlueprint : SphereBlueprint, new Vector3(i * 0.4f, 0.3f + i * 0.7f, 0));
            body.SelfCollisions = true;
            solver.Add(body);
        }
        // Working buffers may grow while the bodies fall and meet, so these steps are left out of
        // the measurement. The counter covers the current thread only, and it includes what the
        // collision world allocates during its queries.
        for (int i = 0; i < 60; i++) solver.Step(Step);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) solver.Step(Step);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The stretches are all positive, so the rotation is the unique polar factor of the matrix and
    /// can be expected back. The rows go from no rotation and no stretch to a stretch ratio of 60
    /// to 1 (3 against 0.05).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f)]
    [InlineData(0.7f, -1.2f, 2.5f, 1.5f, 0.5f, 1f)]
    [InlineData(2.9f, 0.3f, -0.8f, 0.2f, 3f, 0.05f)]
    public void PolarDecomposition_RecoversTheRotationOfAStretchedRotation(float yaw, float pitch, float roll, float sx, float sy, float sz)
    {
        var rotation = Quaternion.CreateFromYawPitchRoll(yaw, pitch, roll);
        var r = Mat3.FromRotation(rotation);
        // A = R·S with S a diagonal stretch: columns of R scaled.
        var a = new Mat3(r.C0 * sx, r.C1 * sy, r.C2 * sz);
        // The search starts from the identity, not near the answer, so it has to cover the full
        // turn within 100 iterations.
        var found = PolarDecomposition.ExtractRotation(a, Quaternion.Identity, 100);
        Assert.True(MathF.Abs(Quaternion.Dot(found, rotation)) > 0.9999f, $"found {found}, expected {rotation}");
    }
}
