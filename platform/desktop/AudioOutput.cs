using Engine.Audio;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Plays the audio model on the sound device. Each clip is uploaded once; each playing source gets its
/// own alias of it (so one clip can sound several times at once), restarted when the source's play count
/// changes and kept at the source's gain and pitch. Machines without a device (servers, CI) get one
/// warning and a silent game.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    private readonly bool opened;
    private readonly Dictionary<AudioClip, Sound> clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> silenced = [];
    private long frame;

    public AudioOutput(bool enabled)
    {
        if (!enabled) return;
        // raylib's own warning about a missing device would repeat ours; keep only errors while opening.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        AlsaQuiet.Install();
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        opened = true;
        IsReady = Raylib.IsAudioDeviceReady();
        if (!IsReady) Log.Warning("desktop: no audio playback device; the game runs silently");
    }

    /// <summary>True when sound can be heard.</summary>
    public bool IsReady { get; }

    /// <summary>Brings the device in line with the sources playing in the engine after this frame.</summary>
    public void Update(AudioSystem? audio)
    {
        if (!IsReady || audio is null) return;
        frame++;
        var playing = audio.PlayingSources;
        for (int i = 0; i < playing.Count; i++)
        {
            var source = playing[i];
            if (source.Clip is not { FrameCount: > 0 } clip) continue;
            if (!voices.TryGetValue(source, out var voice) || voice.Clip != clip)
            {
                if (voice.Clip is not null) Raylib.UnloadSoundAlias(voice.Sound);
                voice = new Voice(clip, Raylib.LoadSoundAlias(ClipSound(clip)), -1, 0);
            }
            if (voice.PlayCount != source.PlayCount || (source.Loop && !Raylib.IsSoundPlaying(voice.Sound)))
            {
                Raylib.PlaySound(voice.Sound);
                voice.PlayCount = source.PlayCount;
            }
            Raylib.SetSoundVolume(voice.Sound, source.EffectiveGain);
            Raylib.SetSoundPitch(voice.Sound, MathF.Max(0.01f, source.Pitch));
            voice.SeenFrame = frame;
            voices[source] = voice;
        }
        foreach (var pair in voices)
            if (pair.Value.SeenFrame != frame) silenced.Add(pair.Key);
        foreach (var source in silenced)
        {
            var voice = voices[source];
            Raylib.StopSound(voice.Sound);
            Raylib.UnloadSoundAlias(voice.Sound);
            voices.Remove(source);
        }
        silenced.Clear();
    }

    private Sound ClipSound(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var sound)) return sound;
        fixed (float* samples = clip.Samples)
        {
            // raylib counts a wave in frames (one sample per channel), whatever the field is called.
            var wave = new Wave
            {
                SampleCount = (uint)clip.FrameCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = samples,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        clips[clip] = sound;
        return sound;
    }

    public void Dispose()
    {
        if (!opened) return;
        foreach (var voice in voices.Values) Raylib.UnloadSoundAlias(voice.Sound);
        foreach (var sound in clips.Values) Raylib.UnloadSound(sound);
        voices.Clear();
        clips.Clear();
        if (IsReady) Raylib.CloseAudioDevice();
    }

    private struct Voice(AudioClip clip, Sound sound, int playCount, long seenFrame)
    {
        public AudioClip? Clip = clip;
        public Sound Sound = sound;
        public int PlayCount = playCount;
        public long SeenFrame = seenFrame;
    }
}
