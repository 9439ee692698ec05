namespace Engine.Navigation;

/// <summary>
/// The walker a navigation mesh is built for. Lengths in world units, the slope in degrees from level.
/// </summary>
/// <param name="Radius">How far the mesh keeps from walls, ledges and obstacles. Must be positive.</param>
/// <param name="Height">Free space needed above a walkable surface. Must be positive.</param>
/// <param name="MaxStep">Highest step up or down between neighbouring surfaces. Zero or more.</param>
/// <param name="MaxSlope">Steepest walkable surface, 0 to 89.9 degrees.</param>
public readonly record struct NavigationAgentSettings(float Radius = 0.5f, float Height = 2f, float MaxStep = 0.4f, float MaxSlope = 45f)
{
    /// <summary>The defaults: radius 0.5, height 2, step 0.4, slope 45°.</summary>
    public static NavigationAgentSettings Default => new(0.5f, 2f, 0.4f, 45f);

    /// <summary>What is wrong with these settings, naming the field (e.g. "agentRadius must be a positive number, not NaN"); null when they are usable.</summary>
    public string? Problem()
    {
        if (!(float.IsFinite(Radius) && Radius > 0f)) return $"agentRadius must be a positive number, not {Describe(Radius)}";
        if (!(float.IsFinite(Height) && Height > 0f)) return $"agentHeight must be a positive number, not {Describe(Height)}";
        if (!(float.IsFinite(MaxStep) && MaxStep >= 0f)) return $"maxStep must be zero or a positive number, not {Describe(MaxStep)}";
        if (!(float.IsFinite(MaxSlope) && MaxSlope >= 0f && MaxSlope < 90f)) return $"maxSlope must be an angle from 0 to below 90 degrees, not {Describe(MaxSlope)}";
        return null;
    }

    private static string Describe(float v) => float.IsNaN(v) ? "NaN" : v.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
