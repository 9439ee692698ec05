/*
 * Checks that a blast's flash and fire run on real time while its sparks follow the scaled clock,
 * and that the camera shake ends on time and at the right rest position. Each test works in the
 * engine held by its instance, which Dispose tears down afterwards. The particle test spawns the
 * blast template, steps frames and compares age, size and spread between the named parts. The
 * shake tests first place a main camera carrying a CameraShake, then trigger it through a spawned
 * blast or by a direct call.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Tests.Support;

namespace Game.Tests.Effects;

/// <summary>A blast in the slow motion of a flight: its flash and fire run on real time, its sparks keep the game's time, and it jolts the camera.</summary>
public sealed class BlastInSlowMotionTests : IDisposable
{
    private readonly GameEngine engine = new();

    public void Dispose() => engine.Dispose();

    private static ParticleEmitter BlastTemplate()
    {
        Assert.True(ContentLibrary.TryGet(ExplosiveTemplate.TemplateName, out SceneObject template));
        return template.GetComponentInChildren<Explosive>(true)!.explosionParticle!;
    }

    private static ParticleEmitter Part(ParticleEmitter blast, string name) =>
        blast.Transform.Find(name)!.SceneObject.GetComponent<ParticleEmitter>()!;

    /// <summary>
    /// Takes the farthest particle's distance from the emitter, in world units. With no particles
    /// the result is 0, so a lower bound on it also proves that something was emitted.
    /// </summary>
    private static float Spread(ParticleEmitter emitter)
    {
        float widest = 0f;
        foreach (ref readonly Particle p in emitter.Particles)
        {
            widest = MathF.Max(widest, Vector3.Distance(emitter.WorldPositionOf(p), emitter.Transform.Position));
        }

        return widest;
    }

    /// <summary>
    /// The camera looks at the world origin, since the direction from it to the origin is
    /// -position; a zero position would leave no direction to look along.
    /// </summary>
    private static CameraShake MainCameraWithShake(Vector3 position)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = position;
        camera.Transform.Rotation = Rotations.LookRotation(-position, Vector3.UnitY);
        camera.AddComponent<Camera>();
        return camera.AddComponent<CameraShake>();
    }

    [Fact]
    public void Blast_UnderFlightSlowMotion_FlashAndFireGrowInRealTime_WhileSparksKeepGameTime()
    {
        TimeScaler.SetTimeScale(0.05f);
        ParticleEmitter blast = SceneObject.Instantiate(BlastTemplate());
        ParticleEmitter flash = Part(blast, "Flash");
        ParticleEmitter fire = Part(blast, "Fire");
        ParticleEmitter sparks = Part(blast, "Sparks");

        engine.Frames(10); // about 0.16 real seconds, 0.008 of game time

        Assert.True(fire.ParticleCount > 0);
        Assert.True(Spread(fire) > 0.5f, $"fire spread {Spread(fire):0.###} units");
        // Ten frames give about 0.16 s on the real clock but only 0.008 s on the scaled one, so an
        // age above 0.14 s can only come from real time.
        Assert.True(fire.Particles[0].Age > 0.14f, $"fire age {fire.Particles[0].Age:0.###} s");
        Assert.True(flash.SizeOf(flash.Particles[0]) > flash.StartSize * 1.5f, "the flash has not grown");
        Assert.True(Spread(sparks) < 0.15f, $"sparks flew {Spread(sparks):0.###} units in 0.008 s of game time");

        engine.Frames(40); // 0.8 real seconds: the flash and the first fire are over
        Assert.Equal(0, flash.ParticleCount);
        Assert.Equal(0, fire.ParticleCount);
        // After 50 frames the sparks have lived only about 0.04 s of game time, so they must
        // outlast the other two parts.
        Assert.True(sparks.ParticleCount > 0);
    }

    [Fact]
    public void Blast_ShakesTheMainCamera_LessTheFartherItIs_AndTheShakeEndsInRealTime()
    {
        CameraShake shake = MainCameraWithShake(new Vector3(0f, 38f, -22f));
        Vector3 rest = shake.Transform.Position;
        TimeScaler.SetTimeScale(0.05f);

        // The camera stands at (0, 38, -22), so the three points are about 40.5, 49 and 90 units
        // away, and the amplitude must fall in that order without reaching zero.
        float near = shake.AmplitudeFor(new Vector3(0f, 0f, -8f), 1f);
        float far = shake.AmplitudeFor(new Vector3(0f, 0f, 9f), 1f);
        float beyond = shake.AmplitudeFor(new Vector3(0f, 0f, 60f), 1f);
        Assert.True(near > far && far > beyond && beyond > 0f, $"near {near}, far {far}, beyond {beyond}");

        ParticleEmitter blast = SceneObject.Instantiate(BlastTemplate());
        // Moved before the first frame runs, to the point that gave the far amplitude, which
        // therefore caps the shake measured below.
        blast.Transform.Position = new Vector3(0f, 0f, 9f);
        engine.Frame();
        engine.Frame();
        Assert.True(shake.CurrentAmplitude > 0f);
        Assert.InRange(shake.CurrentAmplitude, 0f, far);
        Assert.NotEqual(rest, shake.Transform.Position);

        // The shake lasts its real duration however slow the game runs, then the camera is back at rest.
        engine.Frames((int)MathF.Ceiling(shake.duration / GameEngine.FrameDelta) + 1);
        Assert.Equal(0f, shake.CurrentAmplitude);
        Assert.Equal(rest, shake.Transform.Position);
    }

    [Fact]
    public void CameraShake_WhenTheLevelMovesTheCamera_TakesTheNewPoseAsItsRest()
    {
        CameraShake shake = MainCameraWithShake(new Vector3(0f, 38f, -22f));
        shake.Shake(new Vector3(0f, 0f, -8f));
        engine.Frames(3);

        var framed = new Vector3(1f, 30f, -18f);
        // The camera is moved three frames into the shake, so the old rest position is already
        // stored and must give way to this one.
        shake.Transform.Position = framed;
        engine.Frames((int)MathF.Ceiling(shake.duration / GameEngine.FrameDelta) + 1);

        Assert.Equal(framed, shake.Transform.Position);
    }
}
