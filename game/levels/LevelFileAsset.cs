using Engine;
using Korvane;

/// <summary>A level read from a level file; each load builds a fresh instance of it in the scene.</summary>
public class LevelFileAsset : LevelAsset
{
    public LevelFileAsset(LevelFile file, int number = 0)
    {
        File = file;
        Number = number;
        Name = file.Name;
    }

    public LevelFile File { get; }

    /// <summary>Place in the catalogue from 1, or 0 for a level played on its own.</summary>
    public int Number { get; }

    public override bool CanBeLoadedImmediately() => true;

    public override bool CanBeUnloadedImmediately() => true;

    public override Korvane.LevelController LoadLevelImmediately() => LevelBuilder.Instantiate(File, Number);

    public override IAsyncLevelLoad LoadLevelAsync() => new TemplateBasedLevelAsset.AsyncLevelLoad(LoadLevelImmediately());

    /// <summary>
    /// Takes the level out of play at once (its routines stop, its bodies leave the physics world), then
    /// destroys it at the end of the frame: a level replaced in mid-flight must not go on cutting, slowing
    /// time or moving bodies in the frame its successor is built in.
    /// </summary>
    public override void UnLoadLevelImmediately(Korvane.LevelController level)
    {
        level.SceneObject.SetActive(false);
        SceneObject.Destroy(level.SceneObject);
    }

    public override IAsyncLevelUnload UnLoadLevelAsync(Korvane.LevelController level)
    {
        UnLoadLevelImmediately(level);
        return new TemplateBasedLevelAsset.AsyncLevelUnload();
    }
}
