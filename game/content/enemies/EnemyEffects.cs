using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// The effect templates of enemies: the blood of a cut, a burst of dark red droplets thrown all round with
/// a spurt along the body's axis, falling under gravity. Built once, shared by every enemy.
/// </summary>
internal static class EnemyEffects
{
    private static readonly Color BloodBright = new(0.78f, 0.04f, 0.08f, 1f);
    private static readonly Color BloodDark = new(0.35f, 0.01f, 0.03f, 0f);

    private static ParticleEmitter? blood;

    public static ParticleEmitter Blood() => blood ??= BuildBlood();

    private static ParticleEmitter BuildBlood()
    {
        var root = SceneObject.CreateTemplate("Blood");
        var spray = root.AddComponent<ParticleEmitter>();
        Configure(spray, count: 70, speed: 2.4f, spread: 180f, lifetime: 0.9f, size: 0.065f);

        // Two spurts along the body's axis: the wound opens up and down.
        AddSpurt(root, Vector3.UnitY);
        AddSpurt(root, -Vector3.UnitY);
        return spray;
    }

    private static void AddSpurt(SceneObject root, Vector3 direction)
    {
        var spurt = new SceneObject("Spurt", root.Transform);
        spurt.Transform.LocalRotation = Rotations.LookRotation(direction, Vector3.UnitZ);
        Configure(spurt.AddComponent<ParticleEmitter>(), count: 35, speed: 4f, spread: 20f, lifetime: 0.8f, size: 0.05f);
    }

    private static void Configure(ParticleEmitter emitter, int count, float speed, float spread, float lifetime, float size)
    {
        emitter.MaxParticles = count;
        emitter.Duration = 0.2f;
        emitter.Looping = false;
        emitter.PlayOnCreate = true;
        emitter.Lifetime = lifetime;
        emitter.StartSpeed = speed;
        emitter.SpreadAngle = spread;
        emitter.Gravity = new Vector3(0f, -9.81f, 0f);
        emitter.StartSize = size;
        emitter.EndSize = size * 0.45f;
        emitter.StartColor = BloodBright;
        emitter.EndColor = BloodDark;
        emitter.Bursts.Add(new ParticleBurst(0f, count));
    }
}
