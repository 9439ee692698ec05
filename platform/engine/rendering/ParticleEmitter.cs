using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A CPU particle system. Particles leave the object's position along its forward axis (+z) within a
/// cone of <see cref="SpreadAngle"/> degrees, fall with <see cref="Gravity"/>, and blend size and colour
/// from start to end over their life. Emission is by bursts (seconds after <see cref="Play"/>) and a
/// steady rate, within <see cref="Duration"/> (repeated when <see cref="Looping"/>). Simulated in the
/// frame callback with scaled time (or real time, see <see cref="UseUnscaledTime"/>), into a fixed pool of <see cref="MaxParticles"/>: nothing is
/// allocated per frame.
/// </summary>
public sealed class ParticleEmitter : Component, IRenderListItem
{
    [Setting] private int maxParticles = 200;
    [Setting] private float duration = 1f;
    [Setting] private bool looping;
    [Setting] private bool playOnCreate = true;
    [Setting] private float lifetime = 1f;
    [Setting] private float startSpeed = 5f;
    [Setting] private float spreadAngle = 25f;
    [Setting] private Vector3 gravity = new(0f, -9.81f, 0f);
    [Setting] private float startSize = 0.2f;
    [Setting] private float endSize = 0.2f;
    [Setting] private Color startColor = Color.White;
    [Setting] private Color endColor = Color.White.WithAlpha(0f);
    [Setting] private SimulationSpace simulationSpace = SimulationSpace.World;
    [Setting] private float rate;
    [Setting] private List<ParticleBurst> bursts = [];
    [Setting] private int sortingOrder;
    [Setting] private bool additive;
    [Setting] private bool useUnscaledTime;

    private Particle[] particles = [];
    private int alive;
    private bool emitting;
    private float playTime;
    private float rateCarry;
    private int nextBurst;
    private uint random = 1u;

    int IRenderListItem.RenderListSlot { get; set; } = -1;

    /// <summary>Pool size: at most this many particles live at once. Default 200.</summary>
    public int MaxParticles { get => maxParticles; set => maxParticles = Math.Max(0, value); }

    /// <summary>Seconds of one emission cycle. Default 1.</summary>
    public float Duration { get => duration; set => duration = value; }

    public bool Looping { get => looping; set => looping = value; }

    /// <summary>Starts playing when created. Default true.</summary>
    public bool PlayOnCreate { get => playOnCreate; set => playOnCreate = value; }

    /// <summary>Seconds each particle lives. Default 1.</summary>
    public float Lifetime { get => lifetime; set => lifetime = value; }

    /// <summary>World units per second at emission. Default 5.</summary>
    public float StartSpeed { get => startSpeed; set => startSpeed = value; }

    /// <summary>Half-angle of the emission cone around +z, degrees (180 = every direction). Default 25.</summary>
    public float SpreadAngle { get => spreadAngle; set => spreadAngle = value; }

    /// <summary>Acceleration in world units per second squared. Default (0, −9.81, 0).</summary>
    public Vector3 Gravity { get => gravity; set => gravity = value; }

    /// <summary>Diameter in world units when emitted. Default 0.2.</summary>
    public float StartSize { get => startSize; set => startSize = value; }

    /// <summary>Diameter at the end of life. Default 0.2.</summary>
    public float EndSize { get => endSize; set => endSize = value; }

    public Color StartColor { get => startColor; set => startColor = value; }

    /// <summary>Colour at the end of life. Default transparent white.</summary>
    public Color EndColor { get => endColor; set => endColor = value; }

    public SimulationSpace SimulationSpace { get => simulationSpace; set => simulationSpace = value; }

    /// <summary>Particles per second while emitting. Default 0 (bursts only).</summary>
    public float Rate { get => rate; set => rate = value; }

    /// <summary>Bursts of one cycle, by time since the cycle began.</summary>
    public List<ParticleBurst> Bursts => bursts;

    public int SortingOrder { get => sortingOrder; set => sortingOrder = value; }

    /// <summary>Adds light instead of covering what is behind (sparks, flashes, fire). Default false.</summary>
    public bool Additive { get => additive; set => additive = value; }

    /// <summary>
    /// Simulates with the real frame delta instead of the scaled one, so an effect keeps its own pace while
    /// the game runs in slow motion (it still stands still while the game is paused). Default false.
    /// </summary>
    public bool UseUnscaledTime { get => useUnscaledTime; set => useUnscaledTime = value; }

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsPlaying => emitting || alive > 0;

    /// <summary>True while new particles are emitted.</summary>
    public bool IsEmitting => emitting;

    public int ParticleCount => alive;

    /// <summary>The live particles (in <see cref="SimulationSpace"/>), valid until the next frame.</summary>
    public ReadOnlySpan<Particle> Particles => new(particles, 0, alive);

    /// <summary>Starts (or restarts) the emission cycle. Live particles stay.</summary>
    public void Play()
    {
        EnsurePool();
        random = SeedFromPose();
        emitting = true;
        playTime = 0f;
        rateCarry = 0f;
        nextBurst = 0;
        EmitDueBursts();
    }

    /// <summary>Stops emitting; <paramref name="clear"/> also removes the live particles.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        if (clear) alive = 0;
    }

    /// <summary>Emits <paramref name="count"/> particles now (as far as the pool allows).</summary>
    public void Emit(int count)
    {
        EnsurePool();
        for (int i = 0; i < count && alive < particles.Length; i++) Spawn();
    }

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds; the frame callback calls it with the scaled (or real) delta.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        var g = simulationSpace == SimulationSpace.Local ? Transform.InverseTransformVector(gravity) : gravity;
        for (int i = 0; i < alive;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--alive];
                continue;
            }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (!emitting) return;
        playTime += dt;
        EmitDueBursts();
        if (rate > 0f)
        {
            rateCarry += rate * dt;
            int due = (int)rateCarry;
            rateCarry -= due;
            Emit(due);
        }
        if (playTime >= duration)
        {
            if (looping)
            {
                playTime -= duration;
                nextBurst = 0;
                EmitDueBursts();
            }
            else
            {
                emitting = false;
            }
        }
    }

    /// <summary>Size of a particle (diameter, world units) at its current age.</summary>
    public float SizeOf(in Particle p) => startSize + (endSize - startSize) * p.Life01;

    /// <summary>Colour of a particle at its current age.</summary>
    public Color ColorOf(in Particle p) => Color.Lerp(startColor, endColor, p.Life01);

    /// <summary>A particle's position in world space.</summary>
    public Vector3 WorldPositionOf(in Particle p) =>
        simulationSpace == SimulationSpace.Local ? Transform.TransformPoint(p.Position) : p.Position;

    protected override void OnCreate()
    {
        if (playOnCreate) Play();
    }

    protected override void OnEnable() => RenderRegistry.For(this).Emitters.Add(this);

    protected override void OnDisable() => RenderRegistry.For(this).Emitters.Remove(this);

    protected override void OnDestroy() => RenderRegistry.For(this).Emitters.Remove(this);

    internal override FrameStage? OwnStage => FrameStage.Particles;

    internal override void RunOwnStage() => Simulate(useUnscaledTime ? Engine.Time.UnscaledDelta : Engine.Time.Delta);

    private void EmitDueBursts()
    {
        while (nextBurst < bursts.Count && bursts[nextBurst].Time <= playTime)
        {
            Emit(bursts[nextBurst].Count);
            nextBurst++;
        }
    }

    private void EnsurePool()
    {
        if (particles.Length != maxParticles)
        {
            var pool = new Particle[maxParticles];
            alive = Math.Min(alive, maxParticles);
            Array.Copy(particles, pool, alive);
            particles = pool;
        }
    }

    private void Spawn()
    {
        var direction = RandomInCone(spreadAngle);
        var velocity = direction * startSpeed;
        Vector3 position;
        if (simulationSpace == SimulationSpace.World)
        {
            position = Transform.Position;
            velocity = Transform.TransformDirection(velocity);
        }
        else
        {
            position = Vector3.Zero;
        }
        particles[alive++] = new Particle { Position = position, Velocity = velocity, Age = 0f, Lifetime = lifetime };
    }

    /// <summary>A unit vector within <paramref name="halfAngleDegrees"/> of +z, uniform over the cap.</summary>
    private Vector3 RandomInCone(float halfAngleDegrees)
    {
        float cosMax = MathF.Cos(Math.Clamp(halfAngleDegrees, 0f, 180f) * MathF.PI / 180f);
        float z = 1f - NextFloat() * (1f - cosMax);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        float phi = NextFloat() * 2f * MathF.PI;
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    private float NextFloat()
    {
        // xorshift32: cheap, allocation-free, and reproducible per emitter.
        random ^= random << 13;
        random ^= random >> 17;
        random ^= random << 5;
        return (random >> 8) * (1f / 16777216f);
    }

    // Seeded from where the emitter plays, not from how many emitters this process has made: the same
    // effect at the same spot looks the same in every run and on every replay.
    private uint SeedFromPose()
    {
        Vector3 p = Transform.Position;
        Quaternion q = Transform.Rotation;
        uint hash = 2166136261u;
        Span<float> values = [p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W];
        foreach (float v in values) hash = (hash ^ BitConverter.SingleToUInt32Bits(v)) * 16777619u;
        return hash | 1u;
    }
}
