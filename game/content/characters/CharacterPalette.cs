using Engine;
using Engine.Rendering;

/// <summary>The four body colours of a character, in the sub-mesh order of <see cref="HumanoidBodyMesh"/>.</summary>
public sealed record CharacterPalette(string Name, Color Suit, Color Skin, Color Accent, Color Trim)
{
    /// <summary>Near-black hooded suit, red headband and sash.</summary>
    public static readonly CharacterPalette Ninja = new("ninja",
        new Color(0.14f, 0.15f, 0.22f, 1f), new Color(0.94f, 0.76f, 0.62f, 1f),
        new Color(0.86f, 0.13f, 0.16f, 1f), new Color(0.07f, 0.07f, 0.09f, 1f));

    /// <summary>Bright orange overalls that stand out against the hero and the level.</summary>
    public static readonly CharacterPalette Gunman = new("gunman",
        new Color(1f, 0.52f, 0.1f, 1f), new Color(0.96f, 0.78f, 0.63f, 1f),
        new Color(0.22f, 0.24f, 0.3f, 1f), new Color(0.3f, 0.3f, 0.36f, 1f));

    /// <summary>New material assets, one per body sub-mesh.</summary>
    public Material[] MakeMaterials() =>
    [
        new Material($"{Name} suit", Suit),
        new Material($"{Name} skin", Skin),
        new Material($"{Name} accent", Accent),
        new Material($"{Name} trim", Trim),
    ];
}
