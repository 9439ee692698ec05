using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Engine.SoftBodies;

namespace Engine.Tests.SoftBody;

/// <summary>Soft bodies against the physics world's own colliders, through the collision seam it sets.</summary>
public sealed class SoftBodyPhysicsTests : IDisposable
{
    private static readonly Mesh HalfBox = TestMeshes.Box(new Vector3(-0.5f, 0, -0.3f), new Vector3(0.5f, 0.6f, 0.3f), 9);
    private static readonly SoftBodySurfaceBlueprint Generated = SoftBodySurfaceBlueprintTests.Generated(HalfBox);

    private readonly HeadlessRunner run = new();

    public void Dispose() => run.Dispose();

    [Fact]
    public void SoftHalf_DroppedOntoABoxCollider_SettlesOnItsTop()
    {
        Assert.NotNull(SoftBodyWorld.Collisions);
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var ramp = new SceneObject("ramp");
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
        float restVolume = (float)SoftBodyMeasures.SpreadVolume(particles.Positions);

        float lowest = float.MaxValue;
        for (int frame = 0; frame < 300; frame++)
        {
            run.Frame();
            lowest = MathF.Min(lowest, SoftBodyMeasures.LowestParticle(particles));
        }
        float r = particles.ParticleRadius;
        Assert.True(lowest > -r, $"a particle sank to {lowest}");
        Assert.InRange(SoftBodyMeasures.LowestParticle(particles), r * 0.7f, r * 1.5f);
        Assert.InRange(SoftBodyMeasures.SpreadVolume(particles.Positions) / restVolume, 0.8, 1.2);
        Assert.True(SoftBodyMeasures.MaxSpeed(particles) < 0.05f);
    }
}
