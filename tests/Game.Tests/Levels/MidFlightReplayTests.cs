using Engine;
using Korvane;
using Game.Tests.Support;

namespace Game.Tests.Levels;

/// <summary>
/// Replay (R) pressed while the hero is in mid-flight starts the level afresh: it must end exactly as a
/// full play of it did. A class of its own so it runs beside the other catalogue-wide plays.
/// </summary>
public sealed class MidFlightReplayTests
{
    [Fact]
    public void EveryCatalogueLevel_ReplayedWithRInMidFlight_EndsAsItsFullPlayDid()
    {
        using var engine = new GameEngine();
        LevelStorage catalogue = GameEntry.Catalogue();
        var scene = GameScene.Build(catalogue);
        engine.Run.FrameDelta = LevelPlayback.FrameDelta;
        StateGameController game = scene.GameController;
        Assert.True(engine.Run.RunUntil(() => game.CurrentState == StateGameController.State.Playing, 600));

        var differing = new List<string>();
        foreach (LevelAsset asset in catalogue.levelAssets)
        {
            AimTurn aim = ((LevelFileAsset)asset).File.Solution ?? new AimTurn(0f, 0f);
            ulong full = Play(engine, game, asset, aim, () => game.StartLevel(asset));
            Play(engine, game, asset, aim, () => game.StartLevel(asset), framesAfterRelease: 90);
            ulong replayed = Play(engine, game, asset, aim, () => Input.FeedKey(Key.R, true));
            if (full != replayed) differing.Add($"{asset.Name}: {full:x16} played in full, {replayed:x16} replayed in mid-flight");
        }

        Assert.True(differing.Count == 0, string.Join("\n", differing));
    }

    // Starts the level (a key pressed in start is let go after one frame), lets go of the aim as the
    // autoplay does, and plays until the rules decide (or for as many frames as given); returns the hash
    // of the state it ends in.
    private static ulong Play(GameEngine engine, StateGameController game, LevelAsset asset, AimTurn aim, Action start, int framesAfterRelease = LevelPlayback.DefaultMaxFrames)
    {
        GameSession? before = game.CurrentSession;
        start();
        for (int f = 0; game.CurrentSession == before || game.CurrentState != StateGameController.State.Playing; f++)
        {
            Assert.True(f < 600, $"{asset.Name} did not start");
            engine.Run.Frame();
            Input.FeedKey(Key.R, false);
        }

        var level = (LevelController)game.CurrentSession!.LevelController;
        engine.Run.Frame();
        Transform ray = level.Ray!.Transform;
        ray.Rotation = LevelBuilder.Turned(ray.Rotation, aim);
        engine.Run.Frame();
        level.Player!.ReleaseAim();
        for (int f = 0; f < framesAfterRelease && !level.Completed; f++)
        {
            engine.Run.Frame();
        }

        return LevelPlayback.StateHash(level);
    }
}
