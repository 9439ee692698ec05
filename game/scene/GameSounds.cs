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

    private GameSounds()
    {
        Mixer = AudioMixer.CreateGameMixer();
        CutSwoosh = SoundSynth.CutSwoosh();
        Shot = SoundSynth.Shot();
        Explosion = SoundSynth.Explosion();
        WinJingle = SoundSynth.WinJingle();
        LoseSting = SoundSynth.LoseSting();
        MusicLoop = SoundSynth.MusicLoop();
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
        var sounds = new GameSounds();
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
