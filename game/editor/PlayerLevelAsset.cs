/// <summary>A level of the player's own, played from the level select beside the catalogue: its win leaves the stored progress alone.</summary>
public sealed class PlayerLevelAsset(LevelFile file) : LevelFileAsset(file)
{
    public override bool CountsTowardsProgress => false;
}
