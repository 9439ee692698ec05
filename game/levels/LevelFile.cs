using System.Numerics;

/// <summary>One level as read from its JSON file: name, camera framing, aim start, stored winning aim and objects.</summary>
public sealed class LevelFile
{
    /// <summary>The file it was read from, as given to the reader (used in messages).</summary>
    public required string Source { get; init; }

    public required string Name { get; init; }

    public required LevelCameraPose Camera { get; init; }

    public required AimStart Aim { get; init; }

    /// <summary>A turn of the aim from its start that wins the level, or null while the level is being designed.</summary>
    public AimTurn? Solution { get; init; }

    public required IReadOnlyList<LevelObjectEntry> Objects { get; init; }
}

/// <summary>Where the level's camera stands and looks; field of view in degrees (vertical).</summary>
public sealed record LevelCameraPose(Vector3 Position, Vector3 LookAt, float FieldOfView);

/// <summary>The aim ray's start: world position, heading (yaw, degrees about +y from +z), pitch (degrees, up positive) and length budget.</summary>
public sealed record AimStart(Vector3 Position, float Yaw, float Pitch, float MaxLength)
{
    /// <summary>The heading in degrees, brought into −180..180 (a stored 1e38 is as good as its remainder).</summary>
    public float Yaw { get; init; } = AimAngles.Normalise(Yaw);

    public float Pitch { get; init; } = AimAngles.Normalise(Pitch);
}

/// <summary>
/// A turn of the aim, as one drag makes it: yaw degrees to the right about the world's vertical axis, pitch
/// degrees upwards about the world's x axis, applied together to the start rotation. The aim input keeps
/// the aim level, so only the yaw changes where the hero flies.
/// </summary>
public sealed record AimTurn(float Yaw, float Pitch)
{
    /// <summary>The turn in degrees, brought into −180..180, so the drag that makes it stays on the screen.</summary>
    public float Yaw { get; init; } = AimAngles.Normalise(Yaw);

    public float Pitch { get; init; } = AimAngles.Normalise(Pitch);
}

/// <summary>One placed template: name in the content library, pose, optional size (local scale) and field values.</summary>
public sealed class LevelObjectEntry
{
    public required string Template { get; init; }

    public string? Name { get; init; }

    public Vector3 Position { get; init; }

    /// <summary>Euler angles in degrees (z, then x, then y).</summary>
    public Vector3 Rotation { get; init; }

    public Vector3? Size { get; init; }

    /// <summary>Designer values by field name, already checked against the template's components.</summary>
    public IReadOnlyList<LevelFieldValue> Fields { get; init; } = [];
}

/// <summary>A value for a public field of one of a template's components.</summary>
public sealed record LevelFieldValue(string Field, object Value);
