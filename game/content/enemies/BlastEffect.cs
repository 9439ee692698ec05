using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;

/// <summary>
/// The blast effect an explosive clones where it stood: a rising fireball, a slower cloud of smoke,
/// sparks thrown far and falling, and the bang. Built once and shared.
/// </summary>
internal static class BlastEffect
{
    private static ParticleEmitter? template;

    public static ParticleEmitter Template() => template ??= Build();

    private static ParticleEmitter Build()
    {
        var root = SceneObject.CreateTemplate("Blast");
        root.Transform.LocalRotation = Rotations.LookRotation(Vector3.UnitY, Vector3.UnitZ);

        var fire = root.AddComponent<ParticleEmitter>();
        Burst(fire, count: 70, speed: 5.5f, spread: 180f, lifetime: 0.65f, startSize: 0.7f, endSize: 1.6f,
            new Color(1f, 0.92f, 0.45f, 1f), new Color(1f, 0.35f, 0.05f, 0f), new Vector3(0f, 2f, 0f));

        var smoke = new SceneObject("Smoke", root.Transform).AddComponent<ParticleEmitter>();
        Burst(smoke, count: 40, speed: 2.2f, spread: 100f, lifetime: 1.8f, startSize: 0.6f, endSize: 2.2f,
            new Color(0.3f, 0.28f, 0.27f, 0.85f), new Color(0.5f, 0.5f, 0.5f, 0f), new Vector3(0f, 1.2f, 0f));

        var sparks = new SceneObject("Sparks", root.Transform).AddComponent<ParticleEmitter>();
        Burst(sparks, count: 60, speed: 12f, spread: 110f, lifetime: 0.7f, startSize: 0.12f, endSize: 0.03f,
            new Color(1f, 0.97f, 0.7f, 1f), new Color(1f, 0.5f, 0.1f, 0f), new Vector3(0f, -9.81f, 0f));

        var bang = root.AddComponent<AudioSource>();
        bang.Clip = SoundSynth.Explosion();
        bang.PlayOnCreate = true;
        return fire;
    }

    private static void Burst(ParticleEmitter emitter, int count, float speed, float spread, float lifetime,
        float startSize, float endSize, Color start, Color end, Vector3 gravity)
    {
        emitter.MaxParticles = count;
        emitter.Duration = 0.1f;
        emitter.Looping = false;
        emitter.PlayOnCreate = true;
        emitter.Lifetime = lifetime;
        emitter.StartSpeed = speed;
        emitter.SpreadAngle = spread;
        emitter.Gravity = gravity;
        emitter.StartSize = startSize;
        emitter.EndSize = endSize;
        emitter.StartColor = start;
        emitter.EndColor = end;
        emitter.Bursts.Add(new ParticleBurst(0f, count));
    }
}
