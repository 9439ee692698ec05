using Engine;
using Engine.UI;
using Korvane;

/// <summary>
/// What the Settings pages' switches and steppers change: the mixer's music and effects switches and
/// volumes (stored by the volume control), the stored aim sensitivity, and the Display settings. The
/// values shown are read again whenever the screen opens.
/// </summary>
public sealed class SettingsControls : Component
{
    public const float VolumeStep = 0.1f;
    public const float SensitivityStep = 10f;
    public const float SensitivityLowest = 40f;
    public const float SensitivityHighest = 400f;

    public MixerVolumeControl? volume;
    public Toggle? music, effects, fullscreen, antialias;
    public Button? musicLess, musicMore, effectsLess, effectsMore, sensitivityLess, sensitivityMore, sensitivityReset, capLess, capMore;
    public Label? musicValue, effectsValue, sensitivityValue, capValue, antialiasNote;

    /// <summary>Told after the music switch changed here, so other views of it (the Sound panel) can follow.</summary>
    public event Action<bool> MusicChanged = delegate { };

    /// <summary>The aim sensitivity the Controls page shows and stores: the stored value, else the designer's.</summary>
    public static float Sensitivity =>
        StoredSettings.HasKey(AimSensitivity.StoredKey) && AimSensitivity.Usable(StoredSettings.GetFloat(AimSensitivity.StoredKey, float.NaN))
            ? StoredSettings.GetFloat(AimSensitivity.StoredKey, AimContent.AimSensitivity)
            : AimContent.AimSensitivity;

    protected override void OnCreate()
    {
        music!.Changed += on => { volume!.IsBGMEnabled = on; MusicChanged(on); };
        effects!.Changed += on => volume!.IsFXEnabled = on;
        musicLess!.Clicked += () => StepMusic(-VolumeStep);
        musicMore!.Clicked += () => StepMusic(VolumeStep);
        effectsLess!.Clicked += () => StepEffects(-VolumeStep);
        effectsMore!.Clicked += () => StepEffects(VolumeStep);
        sensitivityLess!.Clicked += () => StepSensitivity(-SensitivityStep);
        sensitivityMore!.Clicked += () => StepSensitivity(SensitivityStep);
        sensitivityReset!.Clicked += () => { StoredSettings.DeleteKey(AimSensitivity.StoredKey); Refresh(); };
        fullscreen!.Changed += on => Application.Fullscreen = on;
        antialias!.Changed += on => { DisplaySettings.Antialias = on; Refresh(); };
        capLess!.Clicked += () => StepCap(-1);
        capMore!.Clicked += () => StepCap(1);
    }

    protected override void OnEnable() => Refresh();

    /// <summary>Shows every value as it is stored now.</summary>
    public void Refresh()
    {
        music!.SetIsOnWithoutNotify(volume!.IsBGMEnabled);
        effects!.SetIsOnWithoutNotify(volume.IsFXEnabled);
        musicValue!.Text = Percent(volume.BGMVol);
        effectsValue!.Text = Percent(volume.FXVol);
        sensitivityValue!.Text = $"{Sensitivity:0}°";
        fullscreen!.SetIsOnWithoutNotify(Application.Fullscreen);
        antialias!.SetIsOnWithoutNotify(DisplaySettings.Antialias ?? false);
        antialiasNote!.Text = DisplaySettings.Antialias is null ? "Chosen by the renderer; applies at the next start" : "Applies at the next start";
        int cap = DisplaySettings.FrameRateCap ?? (Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 0);
        capValue!.Text = cap == 0 ? "None" : cap.ToString();
    }

    private void StepMusic(float by)
    {
        volume!.BGMVol = Math.Clamp(MathF.Round((volume.BGMVol + by) * 10f) / 10f, 0f, 1f);
        Refresh();
    }

    private void StepEffects(float by)
    {
        volume!.FXVol = Math.Clamp(MathF.Round((volume.FXVol + by) * 10f) / 10f, 0f, 1f);
        Refresh();
    }

    private void StepSensitivity(float by)
    {
        StoredSettings.SetFloat(AimSensitivity.StoredKey, Math.Clamp(Sensitivity + by, SensitivityLowest, SensitivityHighest));
        Refresh();
    }

    private void StepCap(int direction)
    {
        int[] caps = DisplaySettings.FrameRateCaps;
        int current = Array.IndexOf(caps, DisplaySettings.FrameRateCap ?? 60);
        if (current < 0) current = 1;
        DisplaySettings.FrameRateCap = caps[Math.Clamp(current + direction, 0, caps.Length - 1)];
        Refresh();
    }

    private static string Percent(float value) => $"{MathF.Round(value * 100f):0} %";
}
