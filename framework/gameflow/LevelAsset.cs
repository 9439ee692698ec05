using Engine;

namespace Korvane;

/// <summary>
/// One level as data: knows how to bring its level into the scene and remove it again, at once or
/// through handles that may take several frames.
/// </summary>
public abstract class LevelAsset : DataAsset
{
    /// <summary>A load in progress.</summary>
    public interface IAsyncLevelLoad
    {
        bool Finished();

        /// <summary>From 0 to 1.</summary>
        float GetProgress();

        /// <summary>The loaded level's controller; valid once <see cref="Finished"/> is true.</summary>
        LevelController GetLevelController();
    }

    /// <summary>An unload in progress.</summary>
    public interface IAsyncLevelUnload
    {
        bool Finished();

        /// <summary>From 0 to 1.</summary>
        float GetProgress();
    }

    /// <summary>
    /// False for a catalogue slot that holds no level the game can play (its file was refused); the game
    /// skips such a slot rather than renumbering the levels after it. True by default.
    /// </summary>
    public virtual bool IsPlayable => true;

    /// <summary>
    /// False for a level played from outside the catalogue on the player's own account (a level they made):
    /// winning it must not overwrite the stored progress through the catalogue with its index of -1.
    /// </summary>
    public virtual bool CountsTowardsProgress => true;

    public abstract bool CanBeLoadedImmediately();

    public abstract bool CanBeUnloadedImmediately();

    public abstract LevelController LoadLevelImmediately();

    public abstract IAsyncLevelLoad LoadLevelAsync();

    public abstract void UnLoadLevelImmediately(LevelController level);

    public abstract IAsyncLevelUnload UnLoadLevelAsync(LevelController level);
}
