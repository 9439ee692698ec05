using Engine;

namespace Korvane;

/// <summary>
/// A level cloned from a template whose root carries the level's controller. Loading and unloading
/// finish at once; every load is a fresh clone, so a replay starts from the template's state.
/// </summary>
public class TemplateBasedLevelAsset : LevelAsset
{
    /// <summary>The controller on the level template's root; set by designers.</summary>
    public LevelController? levelTemplate;

    public override bool CanBeLoadedImmediately() => true;

    public override bool CanBeUnloadedImmediately() => true;

    /// <summary>Clones the template at the top level of the scene, at the template's own pose.</summary>
    public override LevelController LoadLevelImmediately()
    {
        if (levelTemplate == null)
        {
            throw new InvalidOperationException($"Level asset \"{Name}\" has no level template");
        }

        return SceneObject.Instantiate(levelTemplate);
    }

    public override IAsyncLevelLoad LoadLevelAsync() => new AsyncLevelLoad(LoadLevelImmediately());

    /// <summary>Destroys the level's tree: at the end of the frame in the scene, at once inside a template.</summary>
    public override void UnLoadLevelImmediately(LevelController level)
    {
        if (level.SceneObject.IsTemplate)
        {
            SceneObject.DestroyImmediate(level.SceneObject);
        }
        else
        {
            SceneObject.Destroy(level.SceneObject);
        }
    }

    public override IAsyncLevelUnload UnLoadLevelAsync(LevelController level)
    {
        UnLoadLevelImmediately(level);
        return new AsyncLevelUnload();
    }

    /// <summary>A load that finished when it was made.</summary>
    public class AsyncLevelLoad : IAsyncLevelLoad
    {
        private readonly LevelController levelController;

        public AsyncLevelLoad(LevelController levelController)
        {
            this.levelController = levelController;
        }

        public bool Finished() => true;

        public float GetProgress() => 1f;

        public LevelController GetLevelController() => levelController;
    }

    /// <summary>An unload that finished when it was made.</summary>
    public class AsyncLevelUnload : IAsyncLevelUnload
    {
        public bool Finished() => true;

        public float GetProgress() => 1f;
    }
}
