/*
 * Checks how a mesh is bound to a body's particles and deformed with them, without a scene or a
 * solver. Blueprint generates particle data for the box with chosen smoothing and anisotropy, and
 * Skinned places a body, optionally disturbs its particles, binds a skin and returns the deformed
 * vertices.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.SoftBodies;

namespace Engine.Tests.SoftBody;

public class SoftBodySkinTests
{
    private static readonly Mesh HalfBox = TestMeshes.Box(new Vector3(-0.5f, 0, -0.3f), new Vector3(0.5f, 0.6f, 0.3f), 9);

    private static Vector3[] Skinned(SoftBodySurfaceBlueprint blueprint, bool jitter)
    {
        var body = new ParticleSoftBody(blueprint, new Vector3(1, 2, 3), Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0), Vector3.One);
        // The offsets depend only on the particle's index, up to 0.03 per axis, so two bodies with
        // the same particles are disturbed identically and their skins can be compared.
        if (jitter)
            for (int i = 0; i < body.ParticleCount; i++)
                body.PositionArray[i] += new Vector3(MathF.Sin(i * 1.7f), MathF.Cos(i * 2.3f), MathF.Sin(i * 0.9f)) * 0.03f;
        var skin = new SoftBodySkin(body, HalfBox);
        skin.BindImmediately();
        var vertices = new Vector3[skin.VertexCount];
        // With the identity matrix the vertices come out in world space, where the expected
        // positions are computed.
        skin.Deform(Matrix4x4.Identity, vertices, default);
        return vertices;
    }

    private static SoftBodySurfaceBlueprint Blueprint(float smoothing, float maxAnisotropy)
    {
        var blueprint = new SoftBodySurfaceBlueprint
        {
            InputMesh = HalfBox,
            ParticleRadius = 0.12f,
            ParticleOverlap = 0.3f,
            ShapeSmoothing = smoothing,
            AnisotropyNeighbourhood = 0.25f,
            MaxAnisotropy = maxAnisotropy,
        };
        blueprint.GenerateImmediately();
        return blueprint;
    }

    /// <summary>
    /// Each row varies one setting and keeps the other: first smoothing 0 against 0.5, then
    /// anisotropy 0 against 0.7.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.7f, 0.5f, 0.7f)]
    [InlineData(0.14f, 0f, 0.14f, 0.7f)]
    public void SmoothingAndAnisotropy_ChangeTheDeformedSurface_ButNotTheRestPose(float smoothingA, float anisotropyA, float smoothingB, float anisotropyB)
    {
        var a = Blueprint(smoothingA, anisotropyA);
        var b = Blueprint(smoothingB, anisotropyB);

        var restA = Skinned(a, jitter: false);
        var restB = Skinned(b, jitter: false);
        var pose = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
        for (int v = 0; v < HalfBox.VertexCount; v++)
        {
            var expected = new Vector3(1, 2, 3) + Vector3.Transform(HalfBox.Vertices[v], pose);
            Assert.True(Vector3.Distance(restA[v], expected) < 1e-4f && Vector3.Distance(restB[v], expected) < 1e-4f, $"vertex {v} off its rest pose");
        }

        var bentA = Skinned(a, jitter: true);
        var bentB = Skinned(b, jitter: true);
        float difference = 0;
        for (int v = 0; v < bentA.Length; v++) difference = MathF.Max(difference, Vector3.Distance(bentA[v], bentB[v]));
        // One vertex differing by 1e-3 is enough. That is ten times the tolerance of the rest pose
        // check, so rounding there cannot account for it.
        Assert.True(difference > 1e-3f, $"the deformed surfaces differ by only {difference}");
    }

    /// <summary>
    /// A vertex has four binding slots. Those with zero weight are left out of the distance check,
    /// since they do not affect the vertex. Rest positions and mesh vertices share the blueprint's
    /// space, so they compare directly.
    /// </summary>
    [Fact]
    public void Binding_WeightsSumToOne_AndUseNearbyParticles()
    {
        var blueprint = Blueprint(0.14f, 0.7f);
        var body = new ParticleSoftBody(blueprint, Vector3.Zero, Quaternion.Identity, Vector3.One);
        var skin = new SoftBodySkin(body, HalfBox);
        skin.BindImmediately();
        Span<int> particles = stackalloc int[4];
        Span<float> weights = stackalloc float[4];
        for (int v = 0; v < skin.VertexCount; v++)
        {
            skin.GetBinding(v, particles, weights);
            float total = 0;
            for (int k = 0; k < 4; k++)
            {
                total += weights[k];
                if (weights[k] > 0)
                    Assert.True(Vector3.Distance(blueprint.RestPositions[particles[k]], HalfBox.Vertices[v]) < blueprint.ParticleSpacing * 2 + blueprint.ParticleRadius * 2);
            }
            Assert.Equal(1f, total, 4);
        }
    }
}
