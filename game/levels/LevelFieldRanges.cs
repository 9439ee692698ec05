/// <summary>
/// The range a designer value set from a level file must lie in, by field name (for a vector or a colour,
/// each of its numbers). Fields not listed here get a wide range that still keeps them at the arena's
/// scale; a colour's channels are always 0..1.
/// </summary>
public static class LevelFieldRanges
{
    /// <summary>Range of a number of a field this table does not know.</summary>
    public static readonly NumberRange Unlisted = new(-1000f, 1000f);

    /// <summary>Range of each channel of a colour.</summary>
    public static readonly NumberRange Channel = new(0f, 1f);

    private static readonly NumberRange Speed = new(0f, 1000f);
    private static readonly NumberRange Length = new(0.001f, LevelLimits.MaxSize);
    private static readonly NumberRange Offset = new(-LevelLimits.Extent, LevelLimits.Extent);
    private static readonly NumberRange Angle = new(-180f, 180f);

    private static readonly Dictionary<string, NumberRange> Ranges = new(StringComparer.Ordinal)
    {
        // Speeds: units or degrees per second.
        ["speed"] = Speed,
        ["aimSpeed"] = Speed,
        ["bulletSpeed"] = Speed,
        ["rotationSpeed"] = Speed,
        ["characterRotation"] = Speed,
        ["speedIncrease"] = Speed,
        ["adaptiveForceIncreaseSpeed"] = Speed,
        ["adaptiveForceMultiplierMax"] = new(0f, 100f),
        ["velocity"] = new(-1000f, 1000f),

        // Blasts and bodies.
        ["power"] = new(0f, 100f),
        ["radius"] = Length,
        ["height"] = Length,
        ["size"] = Length,
        ["mass"] = new(0.01f, 1000f),
        ["drag"] = new(0f, 100f),
        ["angularDrag"] = new(0f, 100f),
        ["center"] = Offset,
        ["anchor"] = Offset,
        ["axis"] = new(-1f, 1f),
        ["direction"] = new(0f, 2f),

        // Joint limits, degrees.
        ["coneAngle"] = new(0f, 180f),
        ["minTwist"] = Angle,
        ["maxTwist"] = Angle,
        ["minAngle"] = Angle,
        ["maxAngle"] = Angle,

        // Flight and aim.
        ["flyingTimeScale"] = new(0.001f, 1f),
        ["headToToeDistance"] = new(0f, 10f),
        ["maxLength"] = new(0.01f, LevelLimits.MaxAimLength),
        ["minDrawDistance"] = new(0f, LevelLimits.MaxAimLength),
        ["hitOffset"] = new(0f, 10f),
        ["sphereCastSize"] = new(0f, 10f),
        ["maxVisualizeNode"] = new(0f, 64f),
        ["outlineW"] = new(0f, 1f),

        // Sound.
        ["Volume"] = new(0f, 1f),
        ["Pitch"] = new(0.1f, 10f),
    };

    /// <summary>The range of each number of <paramref name="field"/> (its name without a component type).</summary>
    public static NumberRange For(string field) => Ranges.TryGetValue(field, out NumberRange range) ? range : Unlisted;
}
