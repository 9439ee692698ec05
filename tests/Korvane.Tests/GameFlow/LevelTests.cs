/*
 * Covers level lookup in a catalogue, loading and unloading of template-based levels, and the
 * events of the base LevelController. The lookup tests compare against the array that ThreeLevels
 * returns beside its catalogue, while the loading tests clone templates into the running engine
 * and advance frames where a result is due later. xUnit builds a new instance of the class for
 * each test case, so each gets its own engine fixture.
 */
using Engine;
using Korvane.Tests.Support;
using End = Korvane.LevelStorage.EndOfLevelBehaviour;

namespace Korvane.Tests.GameFlow;

public sealed class LevelTests : IDisposable
{
    private readonly EngineFixture engine = new();

    public void Dispose() => engine.Dispose();

    private static (LevelStorage Storage, LevelAsset[] Levels) ThreeLevels()
    {
        var levels = new LevelAsset[] { Levels.Template("A"), Levels.Template("B"), Levels.Template("C") };
        return (Levels.Catalogue(levels), levels);
    }

    /// <summary>
    /// With three levels, LoopBack takes the remainder (7 % 3 = 1) and Stay clamps to 0..2 (5 gives
    /// 2, -4 gives 0). A value outside the enum leaves the index as it is, so 2 still works.
    /// </summary>
    [Theory]
    [InlineData(0, End.LoopBack, 0)]
    [InlineData(3, End.LoopBack, 0)]
    [InlineData(7, End.LoopBack, 1)]
    [InlineData(1, End.Stay, 1)]
    [InlineData(5, End.Stay, 2)]
    [InlineData(-4, End.Stay, 0)]
    [InlineData(2, (End)7, 2)]
    public void GetLevel_AdjustsTheIndex_ByTheEndBehaviour(int index, End behaviour, int expected)
    {
        var (storage, levels) = ThreeLevels();

        Assert.Same(levels[expected], storage.GetLevel(index, behaviour));
    }

    /// <summary>
    /// LoopBack does not count back from the end: in C# -1 % 3 is still -1. An undefined behaviour
    /// adjusts nothing, so 3 and -1 stay out of range.
    /// </summary>
    [Theory]
    [InlineData(-1, End.LoopBack)]
    [InlineData(3, (End)7)]
    [InlineData(-1, (End)7)]
    public void GetLevel_Throws_WhenTheIndexStaysOutside(int index, End behaviour)
    {
        var (storage, _) = ThreeLevels();

        Assert.Throws<ArgumentOutOfRangeException>(() => storage.GetLevel(index, behaviour));
    }

    /// <summary>
    /// No index fits an empty catalogue, and an integer remainder by a count of zero would raise
    /// DivideByZeroException, so the case needs its own error, which names the catalogue.
    /// </summary>
    [Theory]
    [InlineData(End.Stay)]
    [InlineData(End.LoopBack)]
    public void GetLevel_Throws_OnAnEmptyCatalogue(End behaviour)
    {
        var empty = Levels.Catalogue();

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => empty.GetLevel(0, behaviour));
        Assert.Contains("TestCatalogue", error.Message);
    }

    [Fact]
    public void GetLevelIndex_GivesTheFirstPosition_OrMinusOne()
    {
        var a = Levels.Template("A");
        var b = Levels.Template("B");
        var storage = Levels.Catalogue(a, b, a);

        Assert.Equal(0, storage.GetLevelIndex(a));
        Assert.Equal(1, storage.GetLevelIndex(b));
        // A separate template with the same name is not found, so the match is not by name.
        Assert.Equal(-1, storage.GetLevelIndex(Levels.Template("A")));
    }

    [Fact]
    public void LoadLevelAsync_ClonesIntoTheSceneAtOnce_AtTheTemplatesPose()
    {
        var asset = Levels.Template("Level", framesToEnd: 0);
        asset.levelTemplate!.Transform.Position = new System.Numerics.Vector3(1, 2, 3);

        LevelAsset.IAsyncLevelLoad load = asset.LoadLevelAsync();

        // No frame has run since the call: for templates the async form completes at once.
        Assert.True(load.Finished());
        Assert.Equal(1f, load.GetProgress());
        LevelController level = load.GetLevelController();
        Assert.NotSame(asset.levelTemplate, level);
        Assert.False(level.SceneObject.IsTemplate);
        Assert.Null(level.Transform.Parent);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), level.Transform.Position);
        Assert.Equal(1, level.Transform.ChildCount);
    }

    [Fact]
    public void EveryLoad_IsAFreshCloneOfTheTemplate()
    {
        var asset = Levels.Template("Level", framesToEnd: 0);
        var first = (TestLevel)asset.LoadLevelAsync().GetLevelController();
        engine.Frames(3);

        var second = (TestLevel)asset.LoadLevelAsync().GetLevelController();

        // The first clone has advanced three frames; a zero on the second shows that it was copied
        // from the untouched template, not from the first clone.
        Assert.Equal(3, first.FramesPlayed);
        Assert.Equal(0, second.FramesPlayed);
    }

    [Fact]
    public void UnLoadLevelAsync_FinishesAtOnce_AndTheLevelGoesAtTheEndOfTheFrame()
    {
        var asset = Levels.Template("Level", framesToEnd: 0);
        LevelController level = asset.LoadLevelAsync().GetLevelController();
        SceneObject child = level.Transform.GetChild(0).SceneObject;

        LevelAsset.IAsyncLevelUnload unload = asset.UnLoadLevelAsync(level);

        Assert.True(unload.Finished());
        Assert.Equal(1f, unload.GetProgress());
        // Unloading reports completion before the object is gone: destruction waits for the end of
        // the frame and then takes the child too.
        Assert.True(level.Exists());
        engine.Frame();
        Assert.False(level.Exists());
        Assert.False(child.Exists());
    }

    [Fact]
    public void LoadingWithoutATemplate_FailsNamingTheAsset()
    {
        var asset = new TemplateBasedLevelAsset { Name = "Broken" };

        // The exception leaves LoadLevelAsync itself, so the caller meets it before any load
        // handle exists.
        var error = Assert.Throws<InvalidOperationException>(() => asset.LoadLevelAsync());
        Assert.Contains("Broken", error.Message);
    }

    [Fact]
    public void LevelControllerBase_RaisesEachEventOnce_WithItself_AndIsVictoryIsTrue()
    {
        var level = new SceneObject("Level").AddComponent<LevelController>();
        var seen = new List<(string Name, LevelController Sender)>();
        level.LevelStarted += l => seen.Add(("started", l));
        level.LevelEnded += l => seen.Add(("ended", l));
        level.LevelPaused += l => seen.Add(("paused", l));
        level.LevelResumed += l => seen.Add(("resumed", l));

        level.StartLevel();
        level.PauseLevel();
        level.ResumeLevel();
        level.EndLevel();

        Assert.Equal(new[] { "started", "paused", "resumed", "ended" }, seen.Select(s => s.Name));
        Assert.All(seen, s => Assert.Same(level, s.Sender));
        Assert.True(level.IsVictory());
    }
}
