/*
 * Checks two parts of the HUD shown during play: that the first level's hint stays clear of the
 * hero, and that the enemies label agrees in number. The hint test needs the whole game scene,
 * because it compares the hint's laid-out screen rectangle with the hero projected through the
 * main camera. The label test builds only a level from JSON and runs one frame before reading the
 * text.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.Support;
using Korvane;
using GameState = Korvane.StateGameController.State;

namespace Game.Tests.Levels;

public sealed class PlayHudTests
{
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(720, 1280)]
    [InlineData(900, 1400)]
    public void FirstLevelsHint_LeavesTheHeroInSight(int width, int height)
    {
        using var engine = new GameEngine();
        // The size is set before the scene is built, so layout and camera work with it from their
        // first frame.
        engine.Run.SetScreenSize(width, height);
        GameSceneObjects scene = GameScene.Build(LevelCatalogue.Load(LevelCatalogue.DefaultFolder));
        Assert.True(engine.Run.RunUntil(() => scene.GameController.CurrentState == GameState.Playing, 200));
        engine.Frame();
        var level = (LevelController)scene.GameController.CurrentSession!.LevelController;

        Rect hint = level.GetComponentInChildren<PlayHud>()!.SceneObject.Transform.Find("Play HUD")!.Find("Hint")!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        Vector3 feet = level.Hero!.Transform.Position;
        Camera camera = Camera.Main!;

        // The hero from its feet to the top of its head, with a margin of half its height around it.
        Vector3 bottom = camera.WorldToScreenPoint(feet - new Vector3(0f, 0.9f, 0f));
        // The span is 3.6 units: a hero 1.8 high, plus 0.9 below and 0.9 above.
        Vector3 top = camera.WorldToScreenPoint(feet + new Vector3(0f, 2.7f, 0f));
        // Only heights are compared, so a hint level with the hero but beside it fails too.
        Assert.True(hint.Max.Y < bottom.Y || hint.Min.Y > top.Y, $"hint {hint} covers the hero between y {bottom.Y:0} and {top.Y:0}");
    }

    [Theory]
    [InlineData(1, "1 enemy left")]
    [InlineData(2, "2 enemies left")]
    [InlineData(0, "0 enemies left")]
    public void EnemiesLabel_CountsInTheRightNumber(int enemies, string expected)
    {
        using var engine = new GameEngine();
        // Enemies stand 2 units apart: i = 0 gives x = -1 and i = 1 gives x = 1.
        string placed = string.Join(", ", Enumerable.Range(0, enemies).Select(i => $"{{\"template\": \"enemy\", \"position\": [{i * 2 - 1}, 0, 3]}}"));
        LevelController level = LevelBuilder.Instantiate(TestLevels.Parse(TestLevels.Json(placed)), 1);
        engine.Frame();

        Label label = level.GetComponentsInChildren<Label>(true).First(l => l.SceneObject.Transform.Parent?.SceneObject.Name == "Enemies Left");
        Assert.Equal(expected, label.Text);
    }
}
