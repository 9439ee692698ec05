using Engine;
using Engine.Audio;

namespace Korvane;

/// <summary>
/// The player's audio settings — music and effects on or off, music and effects volume — kept in stored
/// settings under keys made of <see cref="playerPrefPrefix"/> and a suffix, and pushed into the mixer's
/// "BGM_Volume", "FX_Volume" and "IMP_Volume" parameters in decibels. The effects volume drives IMP too.
/// </summary>
public class MixerVolumeControl : DataAsset
{
    public AudioMixer? mixer;

    /// <summary>Start of every stored key; read at every access, so a change takes effect at once.</summary>
    public string playerPrefPrefix;

    private readonly PlayerPrefPersistent.Boolean backgroundMusicEnabled;
    private readonly PlayerPrefPersistent.Boolean fXEnabled;
    private readonly PlayerPrefPersistent.Float backgroundVolume;
    private readonly PlayerPrefPersistent.Float fXVolume;

    public MixerVolumeControl()
    {
        playerPrefPrefix = "AudioPreference_";
        backgroundMusicEnabled = new PlayerPrefPersistent.Boolean(() => playerPrefPrefix + "_BGM_ON", true);
        fXEnabled = new PlayerPrefPersistent.Boolean(() => playerPrefPrefix + "_FX_ON", true);
        backgroundVolume = new PlayerPrefPersistent.Float(() => playerPrefPrefix + "_BGM_VOL", 1f);
        fXVolume = new PlayerPrefPersistent.Float(() => playerPrefPrefix + "_FX_VOL", 1f);
    }

    public AudioMixer? Mixer => mixer;

    public bool IsBGMEnabled
    {
        get => backgroundMusicEnabled.Value;
        set => SetEnabled(backgroundMusicEnabled, value);
    }

    public bool IsFXEnabled
    {
        get => fXEnabled.Value;
        set => SetEnabled(fXEnabled, value);
    }

    /// <summary>Music volume, linear 0..1; 0 while music is off. Set while off, the value is dropped.</summary>
    public float BGMVol
    {
        get => VolumeOf(backgroundMusicEnabled, backgroundVolume);
        set => SetVolume(backgroundMusicEnabled, backgroundVolume, value);
    }

    /// <summary>Effects volume, linear 0..1; 0 while effects are off. Set while off, the value is dropped.</summary>
    public float FXVol
    {
        get => VolumeOf(fXEnabled, fXVolume);
        set => SetVolume(fXEnabled, fXVolume, value);
    }

    /// <summary>Called when the asset is loaded, so the stored settings reach the mixer at start.</summary>
    public void OnEnable()
    {
        UpdateMixer();
    }

    /// <summary>Pushes the current settings into the mixer; does nothing without one.</summary>
    public void UpdateMixer()
    {
        if (mixer == null)
        {
            return;
        }

        mixer.SetFloat("BGM_Volume", LinearToLogVolume(BGMVol));
        mixer.SetFloat("FX_Volume", LinearToLogVolume(FXVol));
        mixer.SetFloat("IMP_Volume", LinearToLogVolume(FXVol));
    }

    private void SetEnabled(PlayerPrefPersistent.Boolean channelOn, bool value)
    {
        channelOn.Value = value;
        UpdateMixer();
    }

    // A channel that is off reads as silent and keeps its stored volume for when it comes back on.
    private static float VolumeOf(PlayerPrefPersistent.Boolean channelOn, PlayerPrefPersistent.Float volume) =>
        channelOn.Value ? volume.Value : 0f;

    private void SetVolume(PlayerPrefPersistent.Boolean channelOn, PlayerPrefPersistent.Float volume, float value)
    {
        if (channelOn.Value)
        {
            volume.Value = value;
        }

        UpdateMixer();
    }

    // −80 dB for 0.0001 and below (and for a channel that is off), 0 dB for 1 and above.
    private static float LinearToLogVolume(float linearScale)
    {
        return 20f * MathF.Log10(Math.Clamp(linearScale, 0.0001f, 1f));
    }
}
