/// <summary>Where a level stands for the player: won before, the one to play next, or locked beyond it.</summary>
public enum LevelCardState
{
    Won,
    Next,
    Locked,
}
