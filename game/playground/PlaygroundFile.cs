using System.Numerics;

/// <summary>
/// The Playground as read from its JSON file: the arena's placed templates (as in a level file), the
/// navigation settings, and the actors that walk it. Each kind of piece is a root section of its own, so a
/// new kind is a new section with its reader and its build step.
/// </summary>
public sealed class PlaygroundFile
{
    /// <summary>The file it was read from, as given to the reader (used in messages).</summary>
    public required string Source { get; init; }

    public required string Name { get; init; }

    public required LevelCameraPose Camera { get; init; }

    public required PlaygroundNavigation Navigation { get; init; }

    /// <summary>Walls, obstacles, ramps, floors: templates of the content library, placed as in a level file.</summary>
    public required IReadOnlyList<LevelObjectEntry> Objects { get; init; }

    public required PlaygroundHero Hero { get; init; }

    public required IReadOnlyList<PlaygroundGuard> Guards { get; init; }

    public PlaygroundEscortEntry? Escort { get; init; }

    public required IReadOnlyList<PlaygroundFlag> Flags { get; init; }

    public required PlaygroundJoystickEntry Joystick { get; init; }

    public PlaygroundLanternEntry? Lantern { get; init; }

    public required IReadOnlyList<PlaygroundCrateWall> CrateWalls { get; init; }
}

/// <summary>The walking agent the navigation mesh is built for: radius and height, maximum step (world units) and slope (degrees).</summary>
public sealed record PlaygroundNavigation(float AgentRadius, float AgentHeight, float MaxStep, float MaxSlope);

/// <summary>The player's character: where it starts and how fast it walks (units per second).</summary>
public sealed record PlaygroundHero(Vector3 Position, float Speed);

/// <summary>
/// A guard: start pose, patrol route (world points, walked as a loop), vision volume (box size and centre
/// in the guard's space), the wait before patrolling again after losing the hero, and its speeds (the
/// move-direction lengths of patrolling and chasing).
/// </summary>
public sealed record PlaygroundGuard(string Name, Vector3 Position, float Yaw, IReadOnlyList<Vector3> Route,
    Vector3 VisionSize, Vector3 VisionCenter, float Wait, float PatrolSpeed, float ChasingSpeed);

/// <summary>The escort: start, the route it walks once, then the flags it goes to in order (by name).</summary>
public sealed record PlaygroundEscortEntry(string Name, Vector3 Position, IReadOnlyList<Vector3> Route, IReadOnlyList<string> Flags, float Speed);

/// <summary>A flag standing at a point.</summary>
public sealed record PlaygroundFlag(string Name, Vector3 Position);

/// <summary>
/// The floating joystick that steers the hero: its radius in screen pixels (a drag this long is full
/// strength), whether the strength stops at 1, and whether the base trails a pointer dragged further.
/// </summary>
public sealed record PlaygroundJoystickEntry(float DragSize, bool Clamp, bool MouseDownFollow);

/// <summary>
/// A lantern gliding along a closed Bezier path: the path object's position, the control points in its
/// space, the samples drawn per segment and the lantern's speed along the path (units per second).
/// </summary>
public sealed record PlaygroundLanternEntry(string Name, Vector3 Position, IReadOnlyList<PlaygroundBezierPoint> Points, int SegmentCount, float Speed);

/// <summary>A control point: its position, the Euler rotation (degrees) both handles point along, and the handles' length.</summary>
public sealed record PlaygroundBezierPoint(Vector3 Position, Vector3 Rotation, float Weight);

/// <summary>
/// A block of crates laid on a grid by a box placer: the box's centre and turn about y (degrees), its size,
/// the distance between crates (also their size), and whether the inside is filled or only the shell.
/// </summary>
public sealed record PlaygroundCrateWall(string Name, Vector3 Position, float Yaw, Vector3 Size, Vector3 Spacing, bool FillInterior);
