using Engine;

/// <summary>The layers the game's content uses.</summary>
public static class GameLayers
{
    /// <summary>Surfaces the aim path bounces off: walls, obstacles, the floor.</summary>
    public const int Reflective = 8;

    /// <summary>The hero's own colliders and cut trigger.</summary>
    public const int Hero = 9;

    public static LayerMask ReflectiveMask => new(1 << Reflective);

    /// <summary>Gives the layers their names (for masks by name and for tools).</summary>
    public static void Name()
    {
        Layers.SetName(Reflective, "Reflective");
        Layers.SetName(Hero, "Hero");
    }
}
