/*
 * Checks how ParticleEmitter emits, ages, moves, blends and stops, in frames of 0.1 s. MakeEmitter
 * applies a test's settings to a template and returns the component of an instance made from it.
 * The tests then advance frames through the runner, or call Simulate directly where only the
 * emitter's own work may count, and read the live particles.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class ParticleEmitterTests : IDisposable
{
    private readonly HeadlessRunner run = new() { FrameDelta = 0.1f };

    public void Dispose()
    {
        // Time.Scale is static, so a value left by one test would slow the tests after it.
        Time.Scale = 1f;
        run.Dispose();
    }

    private static ParticleEmitter MakeEmitter(Action<ParticleEmitter> setup)
    {
        var template = SceneObject.CreateTemplate("fx");
        var emitter = template.AddComponent<ParticleEmitter>();
        // The settings go on before instantiation, so a burst at time 0 has already fired when the
        // instance is returned.
        setup(emitter);
        return SceneObject.Instantiate(template).GetComponent<ParticleEmitter>()!;
    }

    [Fact]
    public void Burst_LivesItsLifetime_ThenTheEmitterStops()
    {
        var e = MakeEmitter(e =>
        {
            e.Lifetime = 0.45f;
            e.Duration = 0.3f;
            e.Bursts.Add(new ParticleBurst(0f, 12));
        });
        Assert.Equal(12, e.ParticleCount);

        // After 4 frames the particles are 0.4 s old, under their 0.45 s; the 0.3 s duration is
        // over, but live particles keep IsPlaying true. The fifth frame takes them to 0.5 s.
        run.RunFrames(4);
        Assert.Equal(12, e.ParticleCount);
        Assert.True(e.IsPlaying);

        run.RunFrames(1);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsPlaying);
    }

    [Fact]
    public void Bursts_AreCappedByMaxParticles_AndLaterBurstsFireOnTime()
    {
        var e = MakeEmitter(e =>
        {
            e.MaxParticles = 5;
            e.Lifetime = 10f;
            e.Duration = 2f;
            e.Bursts.Add(new ParticleBurst(0f, 3));
            e.Bursts.Add(new ParticleBurst(0.25f, 10));
        });
        Assert.Equal(3, e.ParticleCount);
        // Two frames reach 0.2 s, short of the burst at 0.25 s. The third reaches 0.3 s, and 3 +
        // 10 is cut to the cap of 5.
        run.RunFrames(2);
        Assert.Equal(3, e.ParticleCount);
        run.RunFrames(1);
        Assert.Equal(5, e.ParticleCount);
    }

    [Fact]
    public void Particles_AgeInScaledTime()
    {
        var e = MakeEmitter(e =>
        {
            e.Lifetime = 0.5f;
            e.Bursts.Add(new ParticleBurst(0f, 4));
        });
        Time.Scale = 0.1f;
        // Ten frames of 0.1 s at scale 0.1 make 0.1 s; unscaled, the particles would have passed
        // their 0.5 s lifetime.
        run.RunFrames(10);
        Assert.Equal(4, e.ParticleCount);
        Assert.All(e.Particles.ToArray(), p => Assert.InRange(p.Age, 0.09f, 0.11f));
    }

    [Fact]
    public void Particles_LeaveWithinTheCone_AndFallWithGravity()
    {
        var e = MakeEmitter(e =>
        {
            e.Lifetime = 5f;
            e.StartSpeed = 2f;
            e.SpreadAngle = 10f;
            e.Gravity = new Vector3(0, -10, 0);
            e.MaxParticles = 50;
            e.Bursts.Add(new ParticleBurst(0f, 50));
            // A quarter turn about Y takes local +Z to +X, the axis the cone is measured from.
            e.Transform.Rotation = Rotations.AngleAxis(90f, Vector3.UnitY);
        });
        Assert.Equal(50, e.ParticleCount);
        float cos10 = MathF.Cos(10f * MathF.PI / 180f);
        foreach (var p in e.Particles)
            Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitX) >= cos10 - 1e-4f, $"velocity {p.Velocity} leaves the cone");

        run.RunFrames(10);
        // Within the cone the upward speed starts at no more than 2 · sin 10° ≈ 0.35, so a second
        // at −10 leaves at most about −9.65.
        foreach (var p in e.Particles) Assert.True(p.Velocity.Y < -9f, $"velocity {p.Velocity} after a second of gravity");
    }

    [Fact]
    public void SizeAndColour_BlendOverLife()
    {
        var e = MakeEmitter(e =>
        {
            e.Lifetime = 1f;
            e.StartSize = 1f;
            e.EndSize = 0f;
            e.StartColor = Color.White;
            e.EndColor = Color.Black;
            e.Bursts.Add(new ParticleBurst(0f, 1));
        });
        // Five frames are half of the 1 s life, so size and red both stand midway between 1 and 0.
        run.RunFrames(5);
        var p = e.Particles[0];
        Assert.Equal(0.5f, e.SizeOf(p), 3);
        Assert.Equal(0.5f, e.ColorOf(p).R, 3);
    }

    [Fact]
    public void Stop_EndsEmission_WhileLiveParticlesFinish()
    {
        var e = MakeEmitter(e =>
        {
            e.Lifetime = 1f;
            e.Rate = 20f;
            e.Looping = true;
        });
        run.RunFrames(5);
        int live = e.ParticleCount;
        // 20 a second over 0.5 s is about 10, and none has reached its 1 s lifetime yet.
        Assert.InRange(live, 8, 10);
        e.Stop();
        run.RunFrames(1);
        Assert.True(e.ParticleCount <= live);
        Assert.True(e.IsPlaying);
        run.RunFrames(10);
        Assert.False(e.IsPlaying);
    }

    [Fact]
    public void Simulation_AllocatesNothing_PerFrame()
    {
        var e = MakeEmitter(e =>
        {
            e.MaxParticles = 500;
            e.Lifetime = 0.5f;
            e.Rate = 400f;
            e.Looping = true;
        });
        // Warm-up keeps first-call costs out of the measurement. It covers 0.32 s, less than a
        // lifetime, so particles first expire inside the measured steps.
        for (int i = 0; i < 20; i++) e.Simulate(0.016f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) e.Simulate(0.016f);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
