using Engine;

namespace Korvane;

/// <summary>
/// The root component of a level instance: four lifecycle events and the victory answer. Game levels
/// derive from it; the base keeps no state and each operation only raises its event.
/// </summary>
public class LevelController : Component
{
    /// <summary>Raised with this controller when the level is decided. Starts with one empty callback.</summary>
    public event Action<LevelController> LevelEnded = delegate { };

    public event Action<LevelController> LevelStarted = delegate { };

    public event Action<LevelController> LevelPaused = delegate { };

    public event Action<LevelController> LevelResumed = delegate { };

    public virtual void StartLevel() => LevelStarted(this);

    /// <summary>Ends the level; call it once, and not within the level's first frame (nobody listens yet).</summary>
    public virtual void EndLevel() => LevelEnded(this);

    public virtual void PauseLevel() => LevelPaused(this);

    public virtual void ResumeLevel() => LevelResumed(this);

    /// <summary>True in the base; game levels answer with their win flag.</summary>
    public virtual bool IsVictory() => true;
}
