using Engine;

/// <summary>
/// The Display settings, kept in the stored settings: fullscreen, multisampling (on, off, or left to the
/// renderer: off on a software renderer, on with a GPU; read when the window opens, so a change applies at
/// the next start) and a frame-rate cap (0: none). The component applies the stored values at start-up
/// and keeps the stored fullscreen in step with the window (F11 included).
/// </summary>
public sealed class DisplaySettings : Component
{
    public const string FullscreenKey = "Display_Fullscreen";
    public const string AntialiasKey = "Display_MSAA";
    public const string FrameRateCapKey = "Display_FrameRateCap";

    /// <summary>The caps the settings page steps through; 0 is no cap.</summary>
    public static readonly int[] FrameRateCaps = [30, 60, 120, 0];

    /// <summary>The stored multisampling choice in <paramref name="dataFolder"/>: true, false, or null to follow the renderer.</summary>
    public static bool? StoredAntialias(string dataFolder) => StoredSettings.PeekInt(dataFolder, AntialiasKey) switch
    {
        1 => true,
        0 => false,
        _ => null,
    };

    public static bool? Antialias
    {
        get => StoredSettings.HasKey(AntialiasKey) ? StoredSettings.GetInt(AntialiasKey, -1) switch { 1 => true, 0 => false, _ => null } : null;
        set
        {
            if (value is null) StoredSettings.DeleteKey(AntialiasKey);
            else StoredSettings.SetInt(AntialiasKey, value.Value ? 1 : 0);
        }
    }

    /// <summary>The stored cap, one of <see cref="FrameRateCaps"/> (a stored value outside them counts as none set).</summary>
    public static int? FrameRateCap
    {
        get
        {
            if (!StoredSettings.HasKey(FrameRateCapKey)) return null;
            int cap = StoredSettings.GetInt(FrameRateCapKey, -1);
            return Array.IndexOf(FrameRateCaps, cap) >= 0 ? cap : null;
        }
        set
        {
            if (value is null) StoredSettings.DeleteKey(FrameRateCapKey);
            else StoredSettings.SetInt(FrameRateCapKey, value.Value);
            ApplyFrameRateCap();
        }
    }

    protected override void OnCreate()
    {
        Application.Fullscreen = StoredSettings.GetInt(FullscreenKey, 0) == 1;
        ApplyFrameRateCap();
    }

    protected override void OnLateFrame()
    {
        int stored = Application.Fullscreen ? 1 : 0;
        if (StoredSettings.GetInt(FullscreenKey, 0) != stored) StoredSettings.SetInt(FullscreenKey, stored);
    }

    private static void ApplyFrameRateCap()
    {
        if (FrameRateCap is { } cap) Application.TargetFrameRate = cap == 0 ? -1 : cap;
    }
}
