using Engine;
using Korvane;
using Korvane.Utils;

/// <summary>
/// Gives the aim input its sensitivity, chosen afresh at the level's first frame and at every press: a
/// remote setting "aim_sensitivity" when the remote-settings document has a usable one, else the touch
/// value when the press came from a touch screen, else the player's stored Controls value, else the
/// designer's value: the one on the aim input (120 as levels are built), or whatever was set there since. Values outside <see cref="Minimum"/> … <see cref="Maximum"/> (or not numbers) are
/// passed over, so a bad remote or stored value cannot make the aim unplayable.
/// </summary>
public class AimSensitivity : Component
{
    public const string RemoteKey = "aim_sensitivity";

    /// <summary>The stored setting the Controls page edits.</summary>
    public const string StoredKey = "Controls_AimSensitivity";

    /// <summary>A finger covers less of the screen per turn than a mouse sweep; degrees per screen length.</summary>
    public const float TouchValue = 150f;

    public const float Minimum = 10f;
    public const float Maximum = 1000f;

    /// <summary>The aim input to feed; set when the level is built.</summary>
    public PlayerController? player;

    private float designerValue;
    private float written = float.NaN;

    /// <summary>
    /// The query for this moment: the remote and stored values as they are now, the touch condition
    /// asked at every read. Built on each press (a handful of small objects, once per press).
    /// </summary>
    public static QueryVariable<float> Build(float designerValue)
    {
        float remote = RemoteConfigManager.GetFloat(RemoteKey, float.NaN);
        float stored = StoredSettings.HasKey(StoredKey) ? StoredSettings.GetFloat(StoredKey, float.NaN) : float.NaN;
        return new QueryVariableBuilder<float>()
            .AddConditional(remote, () => Usable(remote))
            .AddConditional(TouchValue, () => Input.LastPressFromTouch)
            .AddConditional(stored, () => Usable(stored))
            .Fallback(designerValue)
            .QueryVariable;
    }

    public static bool Usable(float value) => value >= Minimum && value <= Maximum;

    protected override void OnFirstFrame() => Apply();

    protected override void OnFrame()
    {
        if (Input.PointerDown) Apply();
    }

    private void Apply()
    {
        // A value the aim input got from elsewhere since this last wrote one is the designer's now.
        if (player!.sensitivity != written) designerValue = player.sensitivity;
        written = Build(designerValue).Value;
        player.sensitivity = written;
    }
}
