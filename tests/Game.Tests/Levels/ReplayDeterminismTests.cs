using Engine;
using Korvane;
using Game.Tests.Support;

namespace Game.Tests.Levels;

/// <summary>
/// The game scene plays every catalogue level twice in a row in one run, as Replay does: the replay must
/// end in the very state the first play ended in, whatever the levels before it left behind.
/// </summary>
public sealed class ReplayDeterminismTests
{
    [Fact]
    public void EveryCatalogueLevel_ReplayedInTheSameRun_EndsInTheSameState()
    {
        using var engine = new GameEngine();
        LevelStorage catalogue = GameEntry.Catalogue();
        var scene = GameScene.Build(catalogue);
        var lines = new List<string>();
        var player = new Autoplayer { gameController = scene.GameController, report = lines.Add };
        for (int i = 0; i < catalogue.levelAssets.Count; i++)
        {
            player.steps.Add(new Autoplayer.Step(i, null));
            player.steps.Add(new Autoplayer.Step(i, null));
        }

        scene.GameController.SceneObject.AddComponent(player);
        engine.Run.FrameDelta = LevelPlayback.FrameDelta;
        Assert.True(engine.Run.RunUntil(() => Application.QuitRequested, 200_000), "the autoplay never finished");

        Assert.Equal(2 * catalogue.levelAssets.Count, lines.Count);
        var differing = new List<string>();
        for (int i = 0; i < lines.Count; i += 2)
        {
            if (lines[i] != lines[i + 1]) differing.Add($"{lines[i]} | replay: {lines[i + 1]}");
        }

        Assert.True(differing.Count == 0, string.Join("\n", differing));
    }
}
