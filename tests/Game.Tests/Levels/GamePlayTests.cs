/*
 * Plays the shipped game from start to second level through the pointer alone: it waits for the
 * first level, drags out that level's stored aim, waits for the win and presses the panel's next
 * button. The constructor creates a headless runner over a fresh temporary folder, and Dispose
 * releases the runner before deleting that folder. The helpers advance frames on this shared
 * runner, so they must be called in the order a player would act.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Korvane;
using GameState = Korvane.StateGameController.State;

namespace Game.Tests.Levels;

/// <summary>The whole game as a player meets it: the game scene on the shipped catalogue, driven by the pointer.</summary>
public sealed class GamePlayTests : IDisposable
{
    /// <summary>
    /// A new GUID for each run means no stored progress is found, so the game opens at level 1.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "korvane-play-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessRunner run;

    public GamePlayTests()
    {
        Directory.CreateDirectory(dataDir);
        run = new HeadlessRunner(dataDir);
        run.FrameDelta = LevelPlayback.FrameDelta;
    }

    public void Dispose()
    {
        run.Dispose();
        Directory.Delete(dataDir, true);
    }

    private LevelController Playing(GameSceneObjects scene)
    {
        Assert.True(run.RunUntil(() => scene.GameController.CurrentState == GameState.Playing, 600));
        return (LevelController)scene.GameController.CurrentSession!.LevelController;
    }

    private void Aim(LevelController level, AimTurn aim)
    {
        var centre = new Vector2(540f, 960f);
        run.PointerPress(centre);
        // A frame runs after each pointer event, so that press, drag and release are seen as
        // separate steps rather than collapsing into one.
        run.Frame();
        run.PointerMove(centre + LevelPlayback.DragFor(aim, level.Player!.sensitivity));
        run.Frame();
        run.PointerRelease();
        run.Frame();
    }

    [Fact]
    public void FirstLevel_WonByItsStoredAim_StoresProgress_AndNextOpensTheSecond()
    {
        GameSceneObjects scene = GameScene.Build(GameEntry.Catalogue());
        LevelController first = Playing(scene);
        var asset = (LevelFileAsset)scene.GameController.CurrentSession!.LevelAsset;
        Assert.Equal(1, asset.Number);
        Assert.Equal("Straight Shot", asset.Name);

        Aim(first, asset.File.Solution!);
        Assert.True(first.Hero!.IsFlying);
        Assert.True(run.RunUntil(() => scene.GameController.CurrentState == GameState.GameEnded, 1500));

        Assert.True(first.IsVictory());
        // Progress is a zero-based index, so winning level 1 stores 0; the default of -1 tells
        // that apart from nothing stored.
        Assert.Equal(0, StoredSettings.GetInt(StateGameController.AchievedLevelKey, -1));
        // The panel comes after a beat that lets the remains be seen.
        Assert.True(run.RunUntil(() => scene.GameOverVisibility._CanvasGroup!.Alpha == 1f, 600), "the panel never showed");
        Vector2 next = scene.GameOver.nextButton!.GetComponent<RectTransform>()!.ScreenRect.Center;
        run.PointerPress(next);
        run.Frame();
        run.PointerRelease(next);
        LevelController second = Playing(scene);
        Assert.Equal("Twin Kegs", scene.GameController.CurrentSession!.LevelAsset.Name);
        Assert.NotSame(first, second);
        // The new level must start at normal speed, whatever time scale the flight before it used.
        Assert.Equal(1f, Time.Scale);
    }
}
