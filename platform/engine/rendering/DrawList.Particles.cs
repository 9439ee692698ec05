namespace Engine.Rendering;

public sealed partial class DrawList
{
    /// <summary>
    /// Every covering particle in one batch, then every glowing one in another. In slow motion the glowing
    /// particles (fire, flashes, sparks) come after the cool grade, so a blast keeps its own colours and
    /// reads as fire against the tinted arena.
    /// </summary>
    private void AddParticles(RenderRegistry registry)
    {
        AddParticleBatch(registry, glowing: false);
        AddParticleBatch(registry, glowing: true);
    }

    private void AddParticleBatch(RenderRegistry registry, bool glowing)
    {
        var emitters = registry.Emitters.Items;
        int start = particleSpots.Count;
        var right = setup.CameraRight;
        var up = setup.CameraUp;
        for (int e = 0; e < emitters.Length; e++)
        {
            var emitter = emitters[e];
            if (emitter.Additive != glowing || !emitter.IsActiveAndEnabled || emitter.ParticleCount == 0) continue;
            var spots = particleSpots.Reserve(emitter.ParticleCount);
            int at = particleSpots.Count;
            foreach (ref readonly var p in emitter.Particles)
            {
                float half = emitter.SizeOf(p) * 0.5f;
                spots[at++] = new SpotDraw(emitter.WorldPositionOf(p), right * half, up * half, emitter.ColorOf(p));
            }
            particleSpots.Commit(at - particleSpots.Count);
        }
        int count = particleSpots.Count - start;
        if (count > 0) particles.Add(new ParticleBatch(start, count, glowing, AfterGrade: glowing && Grade.Tinted));
    }
}
