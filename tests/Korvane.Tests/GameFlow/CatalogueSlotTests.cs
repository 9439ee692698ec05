/*
 * Drives a StateGameController over small catalogues, some with slots that report themselves
 * unplayable, and checks which level starts and what progress is stored. Stored progress is the
 * index of the last won level, so a test writes it first, or leaves it unset, and then asks for
 * the next level. BrokenSlot throws when loaded, which exposes a search that picks it.
 */
using Engine;
using Korvane.Tests.Support;
using GameState = Korvane.StateGameController.State;

namespace Korvane.Tests.GameFlow;

/// <summary>
/// Progress follows the catalogue's slots: a slot that holds no playable level is passed over without
/// renumbering the others, and a stored progress outside the catalogue is held inside it.
/// </summary>
public sealed class CatalogueSlotTests : IDisposable
{
    private readonly EngineFixture engine = new();

    public void Dispose() => engine.Dispose();

    private StateGameController Controller(params LevelAsset[] levels)
    {
        var controller = new SceneObject("Game").AddComponent<StateGameController>();
        controller.levelStorage = Levels.Catalogue(levels);
        return controller;
    }

    /// <summary>
    /// Loading can take several frames, so the state is polled for up to 200 of them, and the
    /// session is read once Playing is reached.
    /// </summary>
    private LevelAsset PlayNext(StateGameController controller)
    {
        controller.StartNextLevel();
        Assert.True(engine.Run.RunUntil(() => controller.CurrentState == GameState.Playing, 200), "no level started");
        return controller.CurrentSession!.LevelAsset;
    }

    /// <summary>
    /// Stored 0 asks for slot 1, which is broken, so slot 2 plays; stored 1 asks for 2 directly;
    /// stored 3 is the last slot, so the search wraps to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(3, 0)]
    public void UnplayableSlot_IsSkipped_AndTheLevelsAfterItKeepTheirIndex(int stored, int expected)
    {
        StoredSettings.SetInt(StateGameController.AchievedLevelKey, stored);
        LevelAsset[] levels = [Levels.Template("L0", framesToEnd: 0), new BrokenSlot(), Levels.Template("L2"), Levels.Template("L3", framesToEnd: 0)];
        StateGameController controller = Controller(levels);

        LevelAsset played = PlayNext(controller);

        Assert.Same(levels[expected], played);
        // For L2 the index must still be 2, not 1 as it would be if the broken slot were left out
        // of the count.
        Assert.Equal(expected, controller.LevelStorage!.GetLevelIndex(played));
    }

    [Fact]
    public void WinAfterASkippedSlot_StoresTheLevelsOwnIndex()
    {
        StoredSettings.SetInt(StateGameController.AchievedLevelKey, 0);
        StateGameController controller = Controller(Levels.Template("L0"), new BrokenSlot(), Levels.Template("L2"));

        PlayNext(controller);
        // L2 ends by itself with a win, since its template keeps the default ending.
        Assert.True(engine.Run.RunUntil(() => controller.CurrentState == GameState.GameEnded, 200));
        engine.Frame();

        Assert.Equal(2, StoredSettings.GetInt(StateGameController.AchievedLevelKey, -1));
    }

    [Fact]
    public void CatalogueOfOnlyUnplayableSlots_SaysSoOnce_AndStartsNothing()
    {
        StateGameController controller = Controller(new BrokenSlot(), new BrokenSlot());

        controller.StartNextLevel();
        engine.Frames(3);

        Assert.Equal(GameState.Prepare, controller.CurrentState);
        // Single with a predicate counts the matching entries alone, so an error repeated in each
        // frame would fail here while other log lines would not.
        Assert.Single(engine.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("no playable level"));
    }

    /// <summary>
    /// Held at -1, a low value leads to index 0; held at 2, a high one leads to 3, which wraps to
    /// 0. Without holding, int.MaxValue + 1 would overflow to a negative index.
    /// </summary>
    [Theory]
    [InlineData(-5, 0)]
    [InlineData(-2, 0)]
    [InlineData(3, 0)]
    [InlineData(1000, 0)]
    [InlineData(int.MinValue, 0)]
    [InlineData(int.MaxValue, 0)]
    public void StoredProgressOutsideTheCatalogue_IsHeldInside_WithOneWarning(int stored, int expected)
    {
        StoredSettings.SetInt(StateGameController.AchievedLevelKey, stored);
        LevelAsset[] levels = [Levels.Template("L0", framesToEnd: 0), Levels.Template("L1", framesToEnd: 0), Levels.Template("L2", framesToEnd: 0)];
        StateGameController controller = Controller(levels);

        Assert.Same(levels[expected], PlayNext(controller));
        Assert.Single(engine.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("outside the catalogue"));
    }

    /// <summary>A slot whose level could not be read: loading it would fail.</summary>
    private sealed class BrokenSlot : LevelAsset
    {
        /// <summary>
        /// Callers must check this before loading, because both load methods throw.
        /// </summary>
        public override bool IsPlayable => false;

        public override bool CanBeLoadedImmediately() => false;

        public override bool CanBeUnloadedImmediately() => true;

        public override LevelController LoadLevelImmediately() => throw new InvalidOperationException("broken");

        public override IAsyncLevelLoad LoadLevelAsync() => throw new InvalidOperationException("broken");

        public override void UnLoadLevelImmediately(LevelController level)
        {
        }

        public override IAsyncLevelUnload UnLoadLevelAsync(LevelController level) => new TemplateBasedLevelAsset.AsyncLevelUnload();
    }
}
