/*
 * Checks that pressing PlaygroundDoor.OpenKey while the door is in the scene switches to the
 * Playground: its scene name becomes current, its root can be found, and the old "Game" object
 * cannot.
 */
using Engine;
using Game.Tests.Support;

namespace Game.Tests.Playground;

public sealed class PlaygroundDoorTests
{
    [Fact]
    public void PKey_InTheGame_OpensThePlayground()
    {
        using var engine = new GameEngine();
        new SceneObject("Game").AddComponent<PlaygroundDoor>();
        engine.Frame();

        Input.FeedKey(PlaygroundDoor.OpenKey, true);
        engine.Frames(2);
        Input.FeedKey(PlaygroundDoor.OpenKey, false);

        Assert.Equal(PlaygroundScene.SceneName, EngineHost.RequireCurrent().Scene.Name);
        Assert.NotNull(SceneObject.Find("Playground Playground"));
        Assert.Null(SceneObject.Find("Game"));
    }
}
