/*
 * Wins a level in the real game scene with a scripted drag, reads back the replay stored for that
 * attempt, then taps its button in the History screen and waits for a second win. The steps depend
 * on each other: the attempt must have ended before its file is read, and the progress is noted
 * before the replay so that the last check can show it unchanged. The runner steps by
 * LevelPlayback.FrameDelta throughout.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Support;
using GameState = Korvane.StateGameController.State;

namespace Game.Tests.Menus;

/// <summary>A won attempt in the game leaves a replay that the History screen plays, and it wins again.</summary>
public sealed class HistoryReplayTests : IDisposable
{
    private readonly GameEngine engine = new();
    private readonly HeadlessRunner run;
    private readonly string dataDir;

    public HistoryReplayTests()
    {
        run = engine.Run;
        run.FrameDelta = LevelPlayback.FrameDelta;
        dataDir = engine.DataFolder;
    }

    public void Dispose() => engine.Dispose();

    [Fact]
    public void WonAttempt_LeavesAReplay_ThatTheHistoryScreenPlaysAndWinsAgain_LeavingTheProgress()
    {
        GameSceneObjects scene = GameScene.Build(GameEntry.Catalogue());
        Assert.True(run.RunUntil(() => scene.GameController.CurrentState == GameState.Playing, 600));
        var level = (LevelController)scene.GameController.CurrentSession!.LevelController;
        AimTurn aim = ((LevelFileAsset)scene.GameController.CurrentSession.LevelAsset).File.Solution!;
        run.RunFrames(10);
        var centre = new Vector2(Input.ScreenWidth, Input.ScreenHeight) * 0.5f;
        // Press and move get a frame each, so the game sees a held pointer before it sees the
        // drag. The drag's length is worked out from the player's own sensitivity, so it turns the
        // aim to the stored solution.
        run.PointerPress(centre);
        run.Frame();
        run.PointerMove(centre + LevelPlayback.DragFor(aim, level.Player!.sensitivity));
        run.Frame();
        run.PointerRelease();
        Assert.True(run.RunUntil(() => scene.GameController.CurrentState == GameState.GameEnded, 3000));
        Assert.True(level.IsVictory());

        PlayAttempt attempt = scene.History.Attempts[^1];
        LevelReplay replay = LevelReplayFile.Read(AttemptReplays.PathFor(attempt), out string? error) ?? throw new Xunit.Sdk.XunitException(error);
        // The yaw has been through a pointer drag and a file, so it is compared within 0.05
        // instead of exactly.
        Assert.Equal(aim.Yaw, replay.Aim.Yaw, 0.05f);
        int progress = scene.GameController.playerAchievedLevel.Value;

        scene.Menus.Open(scene.History.SceneObject);
        run.RunFrames(5);
        Button replayButton = scene.History.GetComponentsInChildren<HistoryRow>(false)[0].replayButton!;
        Vector2 at = replayButton.GetComponent<RectTransform>()!.ScreenRect.Center;
        run.PointerPress(at);
        run.Frame();
        run.PointerRelease(at);
        run.Frame();

        // The finished level may still be the current session just after the tap, so the asset's
        // type is what tells the replay from it.
        Assert.True(run.RunUntil(() => scene.GameController.CurrentSession?.LevelAsset is PlayerLevelAsset && scene.GameController.CurrentState == GameState.Playing, 600));
        var replayed = (LevelController)scene.GameController.CurrentSession!.LevelController;
        Assert.True(run.RunUntil(() => scene.GameController.CurrentState == GameState.GameEnded, 3000));
        Assert.True(replayed.IsVictory());
        Assert.Equal(progress, scene.GameController.playerAchievedLevel.Value);
    }
}
