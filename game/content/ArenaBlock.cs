using Engine;

/// <summary>
/// Marks a wall, terminating wall or obstacle of the arena: a box whose faces the level draws merged with
/// the other blocks', so that no two faces of the arena lie in one plane (see <see cref="ArenaWalls"/>).
/// </summary>
public sealed class ArenaBlock : Component
{
}
