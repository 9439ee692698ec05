namespace Engine.Audio;

/// <summary>
/// Makes the game's sounds from code at start-up, so the game ships no sound files: short mono PCM
/// clips at <see cref="SampleRate"/>. Every clip comes out the same on every run (fixed noise seeds).
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    /// <summary>A blade cutting air: a noise burst whose brightness sweeps up and back down, 0.25 s.</summary>
    public static AudioClip CutSwoosh()
    {
        var samples = new float[Frames(0.25f)];
        var noise = new Noise(11);
        var low = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / samples.Length;
            var cutoff = 0.05f + 0.5f * MathF.Sin(MathF.PI * t);
            low += cutoff * (noise.Next() - low);
            samples[i] = low * Envelope(t, 0.15f) * 0.9f;
        }
        return Finish("CutSwoosh", samples);
    }

    /// <summary>A gunshot: a sharp noise crack over a falling low thump, 0.3 s.</summary>
    public static AudioClip Shot()
    {
        var samples = new float[Frames(0.3f)];
        var noise = new Noise(23);
        var phase = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var seconds = (float)i / SampleRate;
            var crack = noise.Next() * MathF.Exp(-seconds * 40f);
            phase += 2f * MathF.PI * (160f - 100f * Math.Min(1f, seconds / 0.15f)) / SampleRate;
            var thump = MathF.Sin(phase) * MathF.Exp(-seconds * 14f);
            samples[i] = 0.6f * crack + 0.7f * thump;
        }
        return Finish("Shot", samples);
    }

    /// <summary>An explosion: low rumbling noise with a long decay and a deep sine boom, 1.2 s.</summary>
    public static AudioClip Explosion()
    {
        var samples = new float[Frames(1.2f)];
        var noise = new Noise(37);
        var low = 0f;
        var phase = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var seconds = (float)i / SampleRate;
            low += 0.08f * (noise.Next() - low);
            phase += 2f * MathF.PI * (70f - 35f * Math.Min(1f, seconds)) / SampleRate;
            var decay = MathF.Exp(-seconds * 3.5f);
            var attack = Math.Min(1f, seconds / 0.005f);
            samples[i] = attack * decay * (2.2f * low + 0.6f * MathF.Sin(phase));
        }
        return Finish("Explosion", samples);
    }

    /// <summary>A rising major arpeggio ending on a held octave, 1.1 s.</summary>
    public static AudioClip WinJingle()
    {
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        float[] starts = [0f, 0.12f, 0.24f, 0.36f];
        float[] lengths = [0.18f, 0.18f, 0.18f, 0.7f];
        return Finish("WinJingle", Melody(1.1f, notes, starts, lengths, 0.35f));
    }

    /// <summary>Three falling minor notes with a slight droop, 1.0 s.</summary>
    public static AudioClip LoseSting()
    {
        float[] notes = [392f, 311.13f, 233.08f];
        float[] starts = [0f, 0.22f, 0.44f];
        float[] lengths = [0.24f, 0.24f, 0.55f];
        var samples = Melody(1.0f, notes, starts, lengths, 0.4f);
        return Finish("LoseSting", samples);
    }

    /// <summary>
    /// A calm four-bar loop (bass and a plucked chord each beat, 100 beats per minute, 9.6 s); every note
    /// fades in and out, so the end joins the start without a click.
    /// </summary>
    public static AudioClip MusicLoop()
    {
        const float beat = 0.6f;
        float[][] chords =
        [
            [261.63f, 329.63f, 392f],
            [220f, 261.63f, 329.63f],
            [174.61f, 220f, 261.63f],
            [196f, 246.94f, 293.66f],
        ];
        var samples = new float[Frames(beat * 16)];
        for (var bar = 0; bar < 4; bar++)
        {
            var chord = chords[bar];
            for (var step = 0; step < 4; step++)
            {
                var start = Frames((bar * 4 + step) * beat);
                AddTone(samples, start, Frames(beat), chord[0] / 2f, 0.22f, 4f, Wave.Triangle);
                for (var n = 0; n < chord.Length; n++)
                    AddTone(samples, start, Frames(beat * 0.9f), chord[n] * (step % 2 == 0 ? 1f : 2f), 0.07f, 7f, Wave.Sine);
            }
        }
        return Finish("MusicLoop", samples);
    }

    private static float[] Melody(float seconds, float[] notes, float[] starts, float[] lengths, float level)
    {
        var samples = new float[Frames(seconds)];
        for (var n = 0; n < notes.Length; n++)
        {
            AddTone(samples, Frames(starts[n]), Frames(lengths[n]), notes[n], level, 5f, Wave.Square);
            AddTone(samples, Frames(starts[n]), Frames(lengths[n]), notes[n] * 2f, level * 0.3f, 6f, Wave.Sine);
        }
        return samples;
    }

    private enum Wave { Sine, Triangle, Square }

    private static void AddTone(float[] samples, int start, int length, float frequency, float level, float decay, Wave wave)
    {
        var end = Math.Min(samples.Length, start + length);
        for (var i = start; i < end; i++)
        {
            var seconds = (float)(i - start) / SampleRate;
            var phase = frequency * seconds % 1f;
            var value = wave switch
            {
                Wave.Triangle => 4f * MathF.Abs(phase - 0.5f) - 1f,
                Wave.Square => phase < 0.5f ? 0.6f : -0.6f,
                _ => MathF.Sin(2f * MathF.PI * phase),
            };
            // A short attack and release keep note edges free of clicks.
            var edge = Math.Min(1f, Math.Min(seconds / 0.005f, (float)(end - i) / (0.01f * SampleRate)));
            samples[i] += value * level * edge * MathF.Exp(-seconds * decay);
        }
    }

    private static float Envelope(float t, float attack) => t < attack ? t / attack : 1f - (t - attack) / (1f - attack);

    private static int Frames(float seconds) => (int)MathF.Round(seconds * SampleRate);

    private static AudioClip Finish(string name, float[] samples)
    {
        for (var i = 0; i < samples.Length; i++) samples[i] = Math.Clamp(samples[i], -1f, 1f);
        return new AudioClip(name, samples, SampleRate, 1);
    }

    /// <summary>White noise in −1..1 from a fixed seed (xorshift), so clips never differ between runs.</summary>
    private struct Noise(uint seed)
    {
        private uint state = seed == 0 ? 1u : seed;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
