/*
 * Checks that volume settings reach both the mixer, in decibels, and the stored settings, and that
 * a ReferentialAudioSource passes its shared clip to the AudioSource beside it. The volume tests
 * set properties on one MixerVolumeControl, then read the mixer through Db and the keys through
 * StoredSettings. The constructor first moves the mixer away from the expected values, so a result
 * of 0 dB has to come from a write by the control. Each test has its own engine and data folder.
 */
using Engine;
using Engine.Audio;
using Korvane.Tests.Support;

namespace Korvane.Tests.UI;

public sealed class AudioSettingsTests : IDisposable
{
    private readonly EngineFixture engine = new();
    private readonly AudioMixer mixer = AudioMixer.CreateGameMixer();
    private readonly MixerVolumeControl control;

    public AudioSettingsTests()
    {
        control = new MixerVolumeControl { mixer = mixer };
        // Make the mixer's values differ from what a fresh install writes, so the test sees the write.
        mixer.SetFloat("BGM_Volume", -33f);
        mixer.SetFloat("FX_Volume", -33f);
        mixer.SetFloat("IMP_Volume", -33f);
    }

    public void Dispose() => engine.Dispose();

    private float Db(string parameter)
    {
        // Asserts that the parameter exists, so a misspelt name fails here instead of passing on a
        // default value.
        Assert.True(mixer.GetFloat(parameter, out float value));
        return value;
    }

    [Fact]
    public void FreshInstall_BothOn_FullVolume_AllParametersAtZeroDecibels()
    {
        // The control is created with new and not attached to a scene object, so the test calls
        // OnEnable itself to trigger the first write.
        control.OnEnable();
        Assert.True(control.IsBGMEnabled);
        Assert.True(control.IsFXEnabled);
        Assert.Equal(1f, control.BGMVol);
        Assert.Equal(1f, control.FXVol);
        Assert.Equal(0f, Db("BGM_Volume"));
        Assert.Equal(0f, Db("FX_Volume"));
        Assert.Equal(0f, Db("IMP_Volume"));
    }

    /// <summary>
    /// Decibels are 20 * log10(volume): 0.5 gives -6.0206 and 0.1 gives -20. Zero and negative
    /// volumes have no finite logarithm and land on the -80 floor, while 2 would give about +6 and
    /// is capped at 0. The limits apply to the mixer value alone; the property and the stored key
    /// keep -3 or 2 as given.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.1f, -20f)]
    [InlineData(0f, -80f)]
    [InlineData(-3f, -80f)]
    [InlineData(2f, 0f)]
    public void BGMVol_IsStoredAsGiven_AndWrittenInDecibelsWithinMinus80To0(float volume, float expectedDb)
    {
        control.BGMVol = volume;
        Assert.Equal(expectedDb, Db("BGM_Volume"), 3);
        Assert.Equal(volume, control.BGMVol);
        Assert.Equal(volume, StoredSettings.GetFloat("AudioPreference__BGM_VOL", -1f));
    }

    [Fact]
    public void MusicOff_WritesSilence_KeepsTheVolume_AndOnRestoresIt()
    {
        control.BGMVol = 0.5f;
        control.IsBGMEnabled = false;
        Assert.Equal(-80f, Db("BGM_Volume"));
        Assert.Equal(0f, control.BGMVol);
        // The default of -1 tells a stored 0 apart from a key that was never written.
        Assert.Equal(0, StoredSettings.GetInt("AudioPreference__BGM_ON", -1));

        // Set while music is off, so it is dropped: switching on again brings back 0.5, not 0.9.
        control.BGMVol = 0.9f;
        control.IsBGMEnabled = true;
        Assert.Equal(0.5f, control.BGMVol);
        Assert.Equal(-6.0206f, Db("BGM_Volume"), 3);
    }

    [Fact]
    public void FXVol_WhileEffectsAreOff_IsDroppedAndReadsZero()
    {
        control.FXVol = 0.25f;
        control.IsFXEnabled = false;
        control.FXVol = 0.75f;
        Assert.Equal(0f, control.FXVol);
        // The property reads 0 while effects are off, but the stored key still holds the volume
        // from before the switch.
        Assert.Equal(0.25f, StoredSettings.GetFloat("AudioPreference__FX_VOL", -1f));
    }

    [Fact]
    public void FXVol_DrivesBothTheEffectsAndTheImpactChannel()
    {
        control.FXVol = 0.1f;
        Assert.Equal(-20f, Db("FX_Volume"), 3);
        Assert.Equal(-20f, Db("IMP_Volume"), 3);
        // The constructor left this at -33, so 0 here shows that setting FXVol writes the music
        // channel too.
        Assert.Equal(0f, Db("BGM_Volume"));
        // The group's gain is linear: 10^(-20 / 20) = 0.1.
        Assert.Equal(0.1f, mixer.FindGroup("IMP")!.Gain, 4);
    }

    [Fact]
    public void ChangingThePrefix_SwitchesToAnotherSetOfKeys()
    {
        control.BGMVol = 0.3f;
        // The prefix is joined to "_BGM_VOL" and the like, so the default, which ends in an
        // underscore itself, gives keys with two. Nothing is stored under "Other" yet, and the
        // volume reads as its default of 1.
        control.playerPrefPrefix = "Other";
        Assert.Equal(1f, control.BGMVol);
        control.IsFXEnabled = false;
        Assert.Equal(0, StoredSettings.GetInt("Other_FX_ON", -1));
        Assert.False(StoredSettings.HasKey("AudioPreference__FX_ON"));
        control.playerPrefPrefix = "AudioPreference_";
        Assert.Equal(0.3f, control.BGMVol);
        // Effects were switched off under "Other" alone, so the first set of keys still reads as
        // on.
        Assert.True(control.IsFXEnabled);
    }

    [Fact]
    public void WithoutAMixer_ChangesAreStillStored()
    {
        var loose = new MixerVolumeControl();
        loose.OnEnable();
        loose.BGMVol = 0.4f;
        Assert.Equal(0.4f, loose.BGMVol);
    }

    [Fact]
    public void ReferentialAudioSource_GivesTheSharedClip_AndPlaysOnCreateWithIt()
    {
        var shared = new ReferentialSoundClip { clip = new AudioClip("shared", new float[1000], 1000, 1) };
        var template = SceneObject.CreateTemplate("Speaker");
        var source = template.AddComponent<AudioSource>();
        source.PlayOnCreate = true;
        // The clip is set on the referential component, not on the AudioSource, so a playing clone
        // shows that the clip arrived in time for play on create.
        template.AddComponent(new ReferentialAudioSource { clip = shared });

        var clone = SceneObject.Instantiate(template).GetComponent<ReferentialAudioSource>()!;

        Assert.Same(shared.Clip, clone.Source.Clip);
        Assert.True(clone.Source.IsPlaying);
    }

    [Fact]
    public void ReferentialAudioSource_NewClip_RestartsAPlayingSource_AndLeavesAStoppedOneStopped()
    {
        var first = new ReferentialSoundClip { clip = new AudioClip("first", new float[1000], 1000, 1) };
        var second = new ReferentialSoundClip { clip = new AudioClip("second", new float[1000], 1000, 1) };
        var obj = new SceneObject("Speaker");
        obj.AddComponent<AudioSource>();
        var referential = (ReferentialAudioSource)obj.AddComponent(new ReferentialAudioSource { clip = first });
        referential.Source.Play();
        // Ten frames are about 0.16 s, which moves playback off zero; the later Time of 0 then
        // proves a restart.
        engine.Frames(10);

        referential.Clip = second;
        Assert.Same(second.Clip, referential.Source.Clip);
        Assert.True(referential.Source.IsPlaying);
        Assert.Equal(0f, referential.Source.Time);

        referential.Source.Stop();
        referential.Clip = first;
        Assert.False(referential.Source.IsPlaying);
        Assert.Throws<ArgumentNullException>(() => referential.Clip = null!);
    }
}
