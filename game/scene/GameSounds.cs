using Engine;
using Engine.Audio;

/// <summary>
/// The game's mixer and sounds, made at start-up and registered as resources so any content can find
/// them: the mixer at <see cref="MixerPath"/>, clips at "Audio/" + their name (CutSwoosh, Shot, Explosion,
/// WinJingle, LoseSting, MusicLoop). Effects play into the FX group, impacts into IMP, music into BGM.
/// </summary>
public sealed class GameSounds
{
    public const string MixerPath = "Audio/GameMixer";

    // Clips synthesised ahead on worker threads (see Prepare), taken by the next CreateAndRegister.
    private static Task<AudioClip>[]? prepared;

    private GameSounds(AudioClip[] clips)
    {
        Mixer = AudioMixer.CreateGameMixer();
        CutSwoosh = clips[0];
        Shot = clips[1];
        Explosion = clips[2];
        WinJingle = clips[3];
        LoseSting = clips[4];
        MusicLoop = clips[5];
    }

    // In the order the constructor takes them.
    private static readonly Func<AudioClip>[] Synthesisers =
        [SoundSynth.CutSwoosh, SoundSynth.Shot, SoundSynth.Explosion, SoundSynth.WinJingle, SoundSynth.LoseSting, SoundSynth.MusicLoop];

    /// <summary>
    /// Starts synthesising every clip on worker threads (they are pure computation); the next
    /// <see cref="CreateAndRegister"/> takes them instead of synthesising its own.
    /// </summary>
    public static void Prepare()
    {
        var tasks = new Task<AudioClip>[Synthesisers.Length];
        for (int i = 0; i < tasks.Length; i++)
        {
            tasks[i] = Task.Run(Synthesisers[i]);
        }

        prepared = tasks;
    }

    private static AudioClip[] TakeClips()
    {
        Task<AudioClip>[]? tasks = prepared;
        prepared = null;
        var clips = new AudioClip[Synthesisers.Length];
        for (int i = 0; i < clips.Length; i++)
        {
            clips[i] = tasks != null ? tasks[i].Result : Synthesisers[i]();
        }

        return clips;
    }

    public AudioMixer Mixer { get; }

    public AudioMixerGroup Music => Mixer.FindGroup("BGM")!;

    public AudioMixerGroup Effects => Mixer.FindGroup("FX")!;

    public AudioMixerGroup Impacts => Mixer.FindGroup("IMP")!;

    public AudioClip CutSwoosh { get; }

    public AudioClip Shot { get; }

    public AudioClip Explosion { get; }

    public AudioClip WinJingle { get; }

    public AudioClip LoseSting { get; }

    public AudioClip MusicLoop { get; }

    /// <summary>Synthesizes every sound and registers the mixer and the clips as resources.</summary>
    public static GameSounds CreateAndRegister()
    {
        var sounds = new GameSounds(TakeClips());
        Resources.Register(MixerPath, sounds.Mixer);
        foreach (AudioClip clip in new[] { sounds.CutSwoosh, sounds.Shot, sounds.Explosion, sounds.WinJingle, sounds.LoseSting, sounds.MusicLoop })
        {
            Resources.Register("Audio/" + clip.Name, clip);
        }

        return sounds;
    }

    /// <summary>A sound source on a new object under <paramref name="parent"/>, playing into <paramref name="group"/>.</summary>
    public static AudioSource MakeSource(string name, Transform parent, AudioClip clip, AudioMixerGroup group, float volume = 1f)
    {
        var obj = new SceneObject(name, parent);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = clip;
        source.MixerGroup = group;
        source.Volume = volume;
        return source;
    }
}
