/// <summary>
/// What a level file may ask for. An arena is some twenty units across; values far beyond that scale
/// leave the physics without a usable answer (a shape of 1e20 has a bounding box the world refuses, a
/// body placed there never comes back), so the reader refuses them with one line instead of playing a
/// level with parts missing.
/// </summary>
public static class LevelLimits
{
    /// <summary>Largest distance of any position (camera, aim, placed object) from the origin along an axis, world units.</summary>
    public const float Extent = 100f;

    /// <summary>Smallest and largest size (local scale) of a placed object along an axis.</summary>
    public const float MinSize = 0.01f;

    public const float MaxSize = 100f;

    /// <summary>Largest Euler angle of a placed object, degrees.</summary>
    public const float MaxRotation = 360f;

    /// <summary>Largest yaw of the aim's start and of its stored solution, degrees.</summary>
    public const float MaxYaw = 360f;

    /// <summary>Largest pitch up or down of the aim's start and of its stored solution, degrees.</summary>
    public const float MaxPitch = 90f;

    /// <summary>Longest aim path a level may give, world units.</summary>
    public const float MaxAimLength = 200f;

    /// <summary>Most objects a level may place.</summary>
    public const int MaxObjects = 200;

    /// <summary>Longest level or object name, characters.</summary>
    public const int MaxNameLength = 80;

    /// <summary>Most levels a catalogue may list.</summary>
    public const int MaxCatalogueEntries = 1000;
}
