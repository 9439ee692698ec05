namespace Engine;

/// <summary>Names of the 32 layers. Layer 0 is "Default" and layer 2 "IgnoreRaycast"; the rest are named by the content.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;

    private static readonly string[] Names = NewNames();

    private static string[] NewNames()
    {
        var names = new string[32];
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "IgnoreRaycast";
        names[4] = "Water";
        names[5] = "UI";
        return names;
    }

    public static void SetName(int layer, string name) => Names[layer] = name;

    /// <summary>The layer's name, or "" when unnamed.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";

    /// <summary>The layer with that name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (Names[i] == name) return i;
        return -1;
    }
}
