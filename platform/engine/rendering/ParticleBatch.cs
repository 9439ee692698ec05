namespace Engine.Rendering;

/// <summary>
/// A run of particle spots of <see cref="DrawList.ParticleSpots"/>: covering ones are blended over what is
/// behind them, glowing ones add their light to it. <see cref="AfterGrade"/> puts the run after the frame's
/// colour grade, so it keeps its own colours.
/// </summary>
public readonly record struct ParticleBatch(int SpotStart, int SpotCount, bool Glowing, bool AfterGrade);
