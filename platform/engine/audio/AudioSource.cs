namespace Engine.Audio;

/// <summary>
/// Plays an <see cref="AudioClip"/> into a mixer group. Playback runs in real time (unaffected by the
/// game's time scale), faster or slower by <see cref="Pitch"/>; the engine advances it after every frame,
/// so <see cref="IsPlaying"/> and <see cref="Time"/> are exact without a sound device. A source stops
/// when its object is deactivated.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;

    /// <summary>Start again from the beginning at the end of the clip instead of stopping.</summary>
    public bool Loop;

    /// <summary>Linear volume, 0..1. Default 1.</summary>
    public float Volume = 1f;

    /// <summary>Playback speed; 2 plays twice as fast (and an octave higher). Default 1.</summary>
    public float Pitch = 1f;

    /// <summary>Start playing when the object is created in the scene.</summary>
    public bool PlayOnCreate;

    /// <summary>The mixer group the source plays into; null plays at its own volume only.</summary>
    public AudioMixerGroup? MixerGroup;

    /// <summary>True from <see cref="Play"/> until the clip ends (never, when looping) or <see cref="Stop"/>.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Playback position in seconds of the clip.</summary>
    public float Time { get; private set; }

    /// <summary>Counts calls to <see cref="Play"/>; the backend restarts its voice when it changes.</summary>
    public int PlayCount { get; private set; }

    /// <summary>What the listener hears: <see cref="Volume"/> (clamped 0..1) × the gain of the mixer group chain.</summary>
    public float EffectiveGain => Math.Clamp(Volume, 0f, 1f) * (MixerGroup?.Gain ?? 1f);

    /// <summary>Plays the clip from its beginning (restarting it if it plays). Without a clip nothing happens.</summary>
    public void Play()
    {
        if (Clip is null) return;
        Time = 0f;
        PlayCount++;
        if (IsPlaying) return;
        IsPlaying = true;
        AudioSystem.Current.Add(this);
    }

    /// <summary>Stops playback and rewinds.</summary>
    public void Stop()
    {
        Time = 0f;
        if (!IsPlaying) return;
        IsPlaying = false;
        AudioSystem.Current.Remove(this);
    }

    /// <summary>Moves playback on by a real-time interval; called by the engine after each frame.</summary>
    internal void Advance(float realSeconds)
    {
        var clip = Clip;
        if (clip is null || clip.FrameCount == 0)
        {
            Stop();
            return;
        }
        Time += realSeconds * MathF.Max(0f, Pitch);
        if (Time < clip.Length) return;
        if (Loop) Time %= clip.Length;
        else Stop();
    }

    protected override void OnCreate()
    {
        if (PlayOnCreate) Play();
    }

    protected override void OnDisable() => Stop();
}
