namespace Engine.Rendering;

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds after the emitter starts playing.</summary>
[Serializable]
public record struct ParticleBurst(float Time, int Count);
