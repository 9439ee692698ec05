using Korvane;

/// <summary>
/// A catalogue slot whose entry or level file was refused (the reason was reported when the catalogue was
/// read). It keeps its place, so the levels after it keep their numbers and the stored progress keeps
/// meaning the same level; the game skips it.
/// </summary>
public sealed class UnplayableLevelAsset : LevelAsset
{
    public UnplayableLevelAsset(int number)
    {
        Number = number;
        Name = $"Level {number} (not playable)";
    }

    /// <summary>Place in the catalogue from 1.</summary>
    public int Number { get; }

    public override bool IsPlayable => false;

    public override bool CanBeLoadedImmediately() => false;

    public override bool CanBeUnloadedImmediately() => true;

    public override Korvane.LevelController LoadLevelImmediately() => throw new InvalidOperationException($"{Name} cannot be loaded");

    public override IAsyncLevelLoad LoadLevelAsync() => throw new InvalidOperationException($"{Name} cannot be loaded");

    public override void UnLoadLevelImmediately(Korvane.LevelController level)
    {
    }

    public override IAsyncLevelUnload UnLoadLevelAsync(Korvane.LevelController level) => new TemplateBasedLevelAsset.AsyncLevelUnload();
}
