/*
 * Delays the report of a finished load, not the load itself, so that callers can be tested while
 * they wait. LoadLevelAsync has the wrapped asset create the level at once and hands it to a
 * SlowLoad, which counts down as it is polled. Unloading goes straight to the wrapped asset.
 */
namespace Korvane.Tests.Support;

/// <summary>A template level whose load only reports finished after a number of polls (one per frame).</summary>
public sealed class SlowLevelAsset : LevelAsset
{
    private readonly TemplateBasedLevelAsset inner;
    private readonly int pollsToFinish;

    public SlowLevelAsset(TemplateBasedLevelAsset inner, int pollsToFinish)
    {
        this.inner = inner;
        this.pollsToFinish = pollsToFinish;
        Name = inner.Name + "-slow";
    }

    public int Loads { get; private set; }

    public override bool CanBeLoadedImmediately() => false;

    public override bool CanBeUnloadedImmediately() => true;

    public override LevelController LoadLevelImmediately() => inner.LoadLevelImmediately();

    public override IAsyncLevelLoad LoadLevelAsync()
    {
        // Counts asynchronous loads; LoadLevelImmediately leaves it unchanged.
        Loads++;
        return new SlowLoad(inner.LoadLevelImmediately(), pollsToFinish);
    }

    public override void UnLoadLevelImmediately(LevelController level) => inner.UnLoadLevelImmediately(level);

    public override IAsyncLevelUnload UnLoadLevelAsync(LevelController level) => inner.UnLoadLevelAsync(level);

    private sealed class SlowLoad : IAsyncLevelLoad
    {
        private readonly LevelController level;
        private int pollsLeft;

        public SlowLoad(LevelController level, int polls)
        {
            this.level = level;
            pollsLeft = polls;
        }

        /// <summary>
        /// Each call uses up one poll, so asking twice in a frame shortens the wait. With 2 polls
        /// the answers are false, false, true; with 0 the first answer is true.
        /// </summary>
        public bool Finished() => pollsLeft-- <= 0;

        /// <summary>
        /// Does not count down. It reaches 1 once the last poll is used, one call before Finished
        /// returns true.
        /// </summary>
        public float GetProgress() => pollsLeft <= 0 ? 1f : 0.5f;

        public LevelController GetLevelController() => level;
    }
}
