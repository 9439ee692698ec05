/*
 * Checks that a scene load asked for in the middle of a frame is carried out only when that frame
 * ends. A loader component makes the request from its frame callback and notes whether the old
 * level is still there. After the frame the test checks that the level is gone, the kept object is
 * still a root and the new scene's object exists.
 */
namespace Engine.Tests.Core;

public sealed class SceneTests : IDisposable
{
    private readonly HeadlessRunner run = new();

    public SceneTests() => Recorder.Calls.Clear();

    public void Dispose() => run.Dispose();

    private sealed class Loader : Component
    {
        public bool levelExistedAfterRequest;

        protected override void OnFrame()
        {
            // Requested mid-frame: the level must survive until the frame's end.
            EngineHost.Current!.LoadScene("next", () => new SceneObject("fresh"));
            levelExistedAfterRequest = SceneObject.Find("level").Exists();
        }
    }

    [Fact]
    public void LoadScene_DestroysRoots_ExceptKeptAlive_AtEndOfFrame()
    {
        var kept = new SceneObject("manager");
        Recorder.On(kept, "kept");
        SceneObject.KeepAlive(kept);
        var level = new SceneObject("level");
        Recorder.On(level, "level");
        // Lets both recorders go through their first frame, so the cleared list then holds only
        // calls from the frame that loads.
        run.Frame();
        Recorder.Calls.Clear();
        var loader = new SceneObject("loader").AddComponent<Loader>();
        run.Frame();
        // A plain field of a C# object the test still references, so it can be read after the
        // scene has changed.
        Assert.True(loader.levelExistedAfterRequest);
        Assert.False(level.Exists());
        Assert.True(kept.Exists());
        Assert.Equal("next", run.Host.Scene.Name);
        Assert.Contains(kept, run.Host.Scene.RootObjects);
        Assert.NotNull(SceneObject.Find("fresh"));
        Assert.DoesNotContain("kept.destroy", Recorder.Calls);
        Assert.Contains("level.destroy", Recorder.Calls);
    }
}
