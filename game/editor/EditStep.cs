/// <summary>
/// One undoable edit: an object slot changed (<see cref="Before"/> null: placed; <see cref="After"/> null:
/// deleted; both: changed) and/or the level's header changed. Undo puts back the "before" side.
/// </summary>
public readonly record struct EditStep(int Index, LevelObjectEntry? Before, LevelObjectEntry? After, LevelHeader? HeaderBefore, LevelHeader? HeaderAfter)
{
    public bool ChangesObject => Before != null || After != null;
}

/// <summary>What a level holds besides its objects: name, camera framing, aim start and the stored winning aim.</summary>
public sealed record LevelHeader(string Name, LevelCameraPose Camera, AimStart Aim, AimTurn? Solution);
