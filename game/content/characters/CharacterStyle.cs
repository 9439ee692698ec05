/// <summary>Which costume the humanoid body is modelled with.</summary>
public enum CharacterStyle
{
    /// <summary>Hooded mask with an eye slit, a headband with trailing ends, a sash.</summary>
    Ninja,

    /// <summary>Bare face under a cap, a belt, heavy boots.</summary>
    Gunman,
}
