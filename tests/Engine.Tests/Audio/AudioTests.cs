/*
 * Exercises the mixer, sources, clips and synthesised sounds with no player present, by stepping a
 * headless engine and reading the results back. Most source tests build a speaker with MakeSource
 * and a silent clip of known length, then call Play and advance time through the runner. Playing
 * sources are looked up through AudioSystem.Current, so the runner has to exist before a test
 * touches the scene. Mixer tests need no frames, since gains are read straight after they are set.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so every case starts with its
    /// own engine and Dispose ends it before the next one.
    /// </summary>
    private readonly HeadlessRunner run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// At 1000 Hz mono one sample lasts a millisecond, so Silence(0.5f) holds 500 samples and the
    /// expected play times are easy to work out.
    /// </summary>
    private static AudioClip Silence(float seconds) =>
        new("silence", new float[(int)(seconds * 1000)], 1000, 1);

    private static AudioSource MakeSource(AudioClip clip)
    {
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    /// <summary>
    /// Gain is 10^(dB/20): -20 gives 0.1 and 20 gives 10. Values are clamped to -80..20 and NaN
    /// lands on the floor. At -80 the formula alone would give 0.0001, which four decimals still
    /// tell from 0, so the floor has to count as full silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(-6.0206f, -6.0206f, 0.5f)]
    [InlineData(-20f, -20f, 0.1f)]
    [InlineData(-80f, -80f, 0f)]
    [InlineData(-200f, -80f, 0f)]
    [InlineData(35f, 20f, 10f)]
    [InlineData(float.NaN, -80f, 0f)]
    public void Mixer_KeepsDecibelsInRange_AndMapsThemToLinearGain(float set, float stored, float gain)
    {
        var mixer = AudioMixer.CreateGameMixer();
        Assert.True(mixer.SetFloat("FX_Volume", set));
        Assert.True(mixer.GetFloat("FX_Volume", out var read));
        Assert.Equal(stored, read, 4);
        Assert.Equal(gain, mixer.FindGroup("FX")!.Gain, 4);
    }

    [Fact]
    public void Mixer_RefusesUnknownParameters()
    {
        var mixer = AudioMixer.CreateGameMixer();
        Assert.False(mixer.SetFloat("Nope", -10f));
        Assert.False(mixer.GetFloat("Nope", out _));
        Assert.True(mixer.GetFloat("BGM_Volume", out var bgm));
        Assert.True(mixer.GetFloat("IMP_Volume", out _));
        Assert.Equal(0f, bgm);
    }

    [Fact]
    public void EffectiveGain_IsVolumeTimesTheGroupChain()
    {
        var mixer = AudioMixer.CreateGameMixer();
        var fx = mixer.FindGroup("FX")!;
        var inner = mixer.AddGroup("Shots", fx);
        mixer.ExposeVolume("Master_Volume", mixer.Master);
        mixer.SetFloat("Master_Volume", -6.0206f);
        mixer.SetFloat("FX_Volume", -6.0206f);
        var source = MakeSource(Silence(1f));
        source.MixerGroup = inner;
        source.Volume = 0.5f;
        // Source volume 0.5, times FX at 0.5, times Master at 0.5, gives 0.125; Shots was given no
        // volume and so contributes a factor of 1.
        Assert.Equal(0.125f, source.EffectiveGain, 4);
        mixer.SetFloat("FX_Volume", -80f);
        Assert.Equal(0f, source.EffectiveGain);
    }

    [Fact]
    public void Source_PlaysForTheClipLength_InRealTime_ThenStops()
    {
        var source = MakeSource(Silence(0.5f));
        // With scaled time stopped, the clip can advance only if sources count real time.
        Time.Scale = 0f;
        source.Play();
        Assert.Contains(source, AudioSystem.Current.PlayingSources);
        // A default frame lasts 1/60 s, so 29 frames reach 0.483 s of the 0.5 s clip and the 30th
        // reaches its end.
        run.RunFrames(29);
        Assert.True(source.IsPlaying);
        Assert.Equal(29f / 60f, source.Time, 4);
        run.RunFrames(1);
        Assert.False(source.IsPlaying);
        Assert.DoesNotContain(source, AudioSystem.Current.PlayingSources);
    }

    [Fact]
    public void Source_Loops_AndPitchSpeedsItUp()
    {
        var source = MakeSource(Silence(0.5f));
        source.Loop = true;
        source.Pitch = 2f;
        source.Play();
        // 21 frames at double pitch play 0.7 s of sound; wrapping once at 0.5 s leaves 0.2 s.
        run.RunFrames(21);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.2f, source.Time, 3);
    }

    [Fact]
    public void Play_RestartsFromTheBeginning_AndStopOrDeactivationEndsIt()
    {
        var source = MakeSource(Silence(1f));
        source.Play();
        run.RunFrames(30);
        source.Play();
        // Playing again rewinds and raises PlayCount, yet the source stays listed just once.
        Assert.Equal(0f, source.Time);
        Assert.Equal(2, source.PlayCount);
        Assert.Single(AudioSystem.Current.PlayingSources);
        source.Stop();
        Assert.False(source.IsPlaying);
        source.Play();
        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.Empty(AudioSystem.Current.PlayingSources);
    }

    [Fact]
    public void Source_WithoutClip_DoesNotPlay_AndPlayOnCreateStartsOne()
    {
        var empty = new SceneObject("empty").AddComponent<AudioSource>();
        empty.Play();
        Assert.False(empty.IsPlaying);

        var template = SceneObject.CreateTemplate("music");
        var templateSource = template.AddComponent<AudioSource>();
        templateSource.Clip = Silence(1f);
        templateSource.PlayOnCreate = true;
        // Components on a template are not created, so PlayOnCreate has no effect until a clone is
        // made.
        Assert.False(templateSource.IsPlaying);
        var clone = SceneObject.Instantiate(template).GetComponent<AudioSource>()!;
        Assert.True(clone.IsPlaying);
        Assert.Same(templateSource.Clip, clone.Clip);
    }

    /// <summary>
    /// The rows fail for a zero rate, for three channels even though three samples divide evenly
    /// among them, and for three samples that cannot fill whole stereo frames.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 3)]
    [InlineData(22050, 3, 3)]
    [InlineData(22050, 2, 3)]
    public void Clip_RefusesBadFormats(int sampleRate, int channels, int sampleCount)
    {
        var error = Assert.Throws<ArgumentException>(() => new AudioClip("bad", new float[sampleCount], sampleRate, channels));
        Assert.Contains("'bad'", error.Message);
    }

    public static TheoryData<string> Sounds => new() { "CutSwoosh", "Shot", "Explosion", "WinJingle", "LoseSting", "MusicLoop" };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void SoundSynth_MakesAudible_InRange_RepeatableClips(string name)
    {
        // MusicLoop is reached through the default arm. A name added to Sounds without its own arm
        // would therefore build the music loop and fail on the name check below.
        Func<AudioClip> make = name switch
        {
            "CutSwoosh" => SoundSynth.CutSwoosh,
            "Shot" => SoundSynth.Shot,
            "Explosion" => SoundSynth.Explosion,
            "WinJingle" => SoundSynth.WinJingle,
            "LoseSting" => SoundSynth.LoseSting,
            _ => SoundSynth.MusicLoop,
        };
        var clip = make();
        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Length, 0.1f, 20f);
        Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
        Assert.True(clip.Samples.Max(MathF.Abs) > 0.1f, "clip is nearly silent");
        // A second call has to give identical samples, so any noise in a sound must come from a
        // repeatable sequence.
        Assert.Equal(clip.Samples, make().Samples);
        // Clips end quietly, so a loop or a cut-off end does not click.
        Assert.True(MathF.Abs(clip.Samples[^1]) < 0.05f);
    }
}
