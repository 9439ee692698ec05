/*
 * Checks what FirstUseWarmUp.Run returns and what it leaves in the process-wide
 * EngineHost.Current, the log and later play. Two of the tests play one level file twice, first
 * without a warm-up and then after or beside one, and compare the two LevelOutcome values. Each
 * GameEngine is disposed before the next is created, because they share the process-wide host.
 */
using Engine;
using Game.Tests.Support;

namespace Game.Tests.Scene;

/// <summary>The start-up warm-up: it plays every moment it warms, and leaves nothing behind that play can notice.</summary>
public sealed class FirstUseWarmUpTests
{
    [Fact]
    public void WarmUp_ReachesEveryMoment_AndLeavesNoEngineOrComplaint()
    {
        // No GameEngine exists here to capture the log, so the sink is attached by hand. The
        // finally block detaches it even when the assert fails, which keeps it out of later tests.
        var logs = new MemoryLogSink();
        Log.AddSink(logs);
        try
        {
            Assert.True(FirstUseWarmUp.Run());
        }
        finally
        {
            Log.RemoveSink(logs);
        }

        Assert.Null(EngineHost.Current);
        Assert.DoesNotContain(logs.Entries, e => e.Level is LogLevel.Warning or LogLevel.Error);
    }

    [Fact]
    public void WarmUp_WhileAnEngineRuns_DoesNothing()
    {
        using var engine = new GameEngine();
        SceneObject marker = new("marker");

        // With an engine already current, Run returns false. The marker must still be the only
        // root object.
        Assert.False(FirstUseWarmUp.Run());

        Assert.Same(engine.Run.Host, EngineHost.Current);
        Assert.Equal([marker], engine.Run.Host.Scene.RootObjects);
    }

    [Fact]
    public async Task PreparedStart_BuildsTheSameSceneAsAPlainOne()
    {
        await GameEntry.Prepare();
        using var engine = new GameEngine();
        GameEntry.BuildScene();
        // Three frames must be enough to reach Playing, as the state assert below does not wait.
        engine.Frames(3);

        var game = SceneObject.Find("Game")!.GetComponent<Korvane.StateGameController>()!;
        Assert.Equal(GameEntry.Catalogue().levelAssets.Count, game.levelStorage!.levelAssets.Count);
        Assert.Equal(Korvane.StateGameController.State.Playing, game.CurrentState);
        Assert.Equal(Engine.Audio.SoundSynth.MusicLoop().Samples, Resources.Load<Engine.Audio.AudioClip>("Audio/MusicLoop")!.Samples);
        Assert.DoesNotContain(engine.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void LevelPlayedAfterWarmUp_EndsInTheSameStateAsWithout()
    {
        LevelFile level = LevelFileReader.ReadFile(Path.Combine(LevelCatalogue.DefaultFolder, "09-double-trouble.json"), out _)!;
        LevelOutcome without;
        using (var engine = new GameEngine())
        {
            without = LevelPlayback.Play(engine.Run, level, level.Solution!);
        }

        // The baseline engine is disposed by now, so the warm-up does not meet a running one.
        FirstUseWarmUp.Run();
        using (var engine = new GameEngine())
        {
            Assert.Equal(without, LevelPlayback.Play(engine.Run, level, level.Solution!));
        }
    }

    [Fact]
    public async Task WarmUp_BesideAGameThatPlays_LeavesItsPlayAsWithout()
    {
        LevelFile level = LevelFileReader.ReadFile(Path.Combine(LevelCatalogue.DefaultFolder, "09-double-trouble.json"), out _)!;
        LevelOutcome without;
        using (var engine = new GameEngine())
        {
            without = LevelPlayback.Play(engine.Run, level, level.Solution!);
        }

        using (var engine = new GameEngine())
        {
            // As the game starts: the warm-up's scratch engine on a worker apart, the game's playing here.
            Task<bool> warmUp = EngineHost.RunApart(FirstUseWarmUp.Run);
            // Play comes before the await, so the two engines can overlap. Through RunApart the
            // warm-up returns true although this engine is current.
            LevelOutcome beside = LevelPlayback.Play(engine.Run, level, level.Solution!);
            Assert.True(await warmUp);

            Assert.Equal(without, beside);
            Assert.Same(engine.Run.Host, EngineHost.Current);
            Assert.DoesNotContain(engine.Logs.Entries, e => e.Level is LogLevel.Warning or LogLevel.Error);
        }
    }
}
