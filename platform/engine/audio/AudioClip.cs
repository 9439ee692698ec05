namespace Engine.Audio;

/// <summary>A sound as PCM float samples (−1..1), interleaved by channel. Shared, never copied.</summary>
public sealed class AudioClip : Asset
{
    /// <param name="name">Shown in error lines and by the backend.</param>
    /// <param name="samples">Interleaved samples; the length must be a whole number of frames.</param>
    /// <param name="sampleRate">Frames per second, e.g. 22050 or 44100.</param>
    /// <param name="channels">1 (mono) or 2 (stereo).</param>
    public AudioClip(string name, float[] samples, int sampleRate, int channels)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentException($"AudioClip '{name}': sample rate {sampleRate} must be positive.");
        if (channels is < 1 or > 2) throw new ArgumentException($"AudioClip '{name}': {channels} channels given, 1 or 2 supported.");
        if (samples.Length % channels != 0)
            throw new ArgumentException($"AudioClip '{name}': {samples.Length} samples is not a whole number of {channels}-channel frames.");
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>Interleaved samples, −1..1.</summary>
    public float[] Samples { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Number of sample frames (one sample per channel each).</summary>
    public int FrameCount => Samples.Length / Channels;

    /// <summary>Duration in seconds at pitch 1.</summary>
    public float Length => (float)FrameCount / SampleRate;
}
