using Engine;

namespace Korvane;

/// <summary>
/// The level catalogue: levels in order of play. A level's position (from 0) is its catalogue index,
/// the number kept as progress and sent with analytics. Read-only while the game runs.
/// </summary>
public class LevelStorage : DataAsset
{
    /// <summary>What an index beyond the catalogue means.</summary>
    public enum EndOfLevelBehaviour
    {
        /// <summary>Clamp to 0 … count − 1.</summary>
        Stay = 0,

        /// <summary>Wrap around: the index modulo the count (callers pass 0 or more).</summary>
        LoopBack = 1,
    }

    public List<LevelAsset> levelAssets = new();

    /// <summary>
    /// The level at <paramref name="levelIndex"/> after applying <paramref name="endOfLevelBehaviour"/>.
    /// Throws <see cref="ArgumentOutOfRangeException"/> when the catalogue is empty or the index is
    /// still outside it (a negative index with <see cref="EndOfLevelBehaviour.LoopBack"/>).
    /// </summary>
    public LevelAsset GetLevel(int levelIndex, EndOfLevelBehaviour endOfLevelBehaviour)
    {
        int count = levelAssets.Count;
        if (count == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(levelIndex), $"Level catalogue \"{Name}\" holds no level");
        }

        int index = endOfLevelBehaviour switch
        {
            EndOfLevelBehaviour.Stay => Math.Clamp(levelIndex, 0, count - 1),
            EndOfLevelBehaviour.LoopBack => levelIndex % count,
            _ => levelIndex,
        };

        if (index < 0 || index >= count)
        {
            throw new ArgumentOutOfRangeException(
                nameof(levelIndex),
                $"Level catalogue \"{Name}\": index {levelIndex} ({endOfLevelBehaviour}) is outside its {count} levels");
        }

        return levelAssets[index];
    }

    /// <summary>The position of the first entry that is this very asset, or -1 if the catalogue does not hold it.</summary>
    public int GetLevelIndex(LevelAsset levelAsset)
    {
        for (int i = 0; i < levelAssets.Count; i++)
        {
            if (ReferenceEquals(levelAssets[i], levelAsset))
            {
                return i;
            }
        }

        return -1;
    }
}
