using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;

/// <summary>
/// The blast effect an explosive clones where it stood (on the floor): a white-hot flash and a fireball
/// at the drum's middle, a cloud of smoke that rises after it, sparks thrown far and falling, the bang
/// and a jolt of the camera. The flash and the fire run on real time: a blast in the slow motion of a
/// flight must read as fire at once, while the sparks and smoke, like the debris, keep the game's time.
/// Built once and shared.
/// </summary>
internal static class BlastEffect
{
    /// <summary>Height of the drum's middle above its footing, where the blast seems to start.</summary>
    private const float CentreHeight = 0.5f;

    private const string ImpactsGroup = "IMP";

    private static ParticleEmitter? template;

    public static ParticleEmitter Template() => template ??= Build();

    private static ParticleEmitter Build()
    {
        var root = SceneObject.CreateTemplate("Blast");
        var flash = Emitter(root, "Flash", additive: true, realTime: true);
        // Few and warm: many white quads on top of each other add up to a flat white disc.
        Burst(flash, count: 6, speed: 1.5f, spread: 180f, lifetime: 0.18f, startSize: 1.0f, endSize: 3.2f,
            new Color(1f, 0.82f, 0.45f, 0.75f), new Color(1f, 0.45f, 0.1f, 0f), Vector3.Zero);

        var fire = Emitter(root, "Fire", additive: true, realTime: true);
        Burst(fire, count: 80, speed: 4.5f, spread: 180f, lifetime: 0.7f, startSize: 0.55f, endSize: 1.4f,
            new Color(1f, 0.72f, 0.22f, 1f), new Color(0.9f, 0.18f, 0.02f, 0f), new Vector3(0f, 2.5f, 0f));

        var smoke = Emitter(root, "Smoke", additive: false);
        Burst(smoke, count: 36, speed: 1.6f, spread: 70f, lifetime: 1.7f, startSize: 0.5f, endSize: 2f,
            new Color(0.52f, 0.5f, 0.49f, 0.55f), new Color(0.75f, 0.75f, 0.75f, 0f), new Vector3(0f, 1.4f, 0f), delay: 0.12f);

        var sparks = Emitter(root, "Sparks", additive: true);
        Burst(sparks, count: 70, speed: 11f, spread: 100f, lifetime: 0.75f, startSize: 0.09f, endSize: 0.03f,
            new Color(1f, 0.95f, 0.65f, 1f), new Color(1f, 0.45f, 0.08f, 0f), new Vector3(0f, -9.81f, 0f));

        // Through the impacts group, which the player's effects volume and switch drive.
        root.AddComponent<MixerGroupByName>().groupName = ImpactsGroup;
        var bang = root.AddComponent<AudioSource>();
        bang.Clip = SoundSynth.Explosion();
        bang.PlayOnCreate = true;
        root.AddComponent<BlastShake>();

        // The clone's root stands where the drum stood; every emitter works from its middle, pointing up.
        var anchor = root.AddComponent<ParticleEmitter>();
        anchor.MaxParticles = 0;
        return anchor;
    }

    private static ParticleEmitter Emitter(SceneObject root, string name, bool additive, bool realTime = false)
    {
        var child = new SceneObject(name, root.Transform);
        child.Transform.LocalPosition = new Vector3(0f, CentreHeight, 0f);
        child.Transform.LocalRotation = Rotations.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        var emitter = child.AddComponent<ParticleEmitter>();
        emitter.Additive = additive;
        emitter.UseUnscaledTime = realTime;
        return emitter;
    }

    private static void Burst(ParticleEmitter emitter, int count, float speed, float spread, float lifetime,
        float startSize, float endSize, Color start, Color end, Vector3 gravity, float delay = 0f)
    {
        emitter.MaxParticles = count;
        emitter.Duration = delay + 0.1f;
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
        emitter.Bursts.Add(new ParticleBurst(delay, count));
    }
}
