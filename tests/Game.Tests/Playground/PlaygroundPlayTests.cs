using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Rendering;
using Game.Tests.Support;
using Korvane.StateMachineBehaviour;

namespace Game.Tests.Playground;

/// <summary>The shipped Playground played headless: guards, the hero, the escort, the keys.</summary>
public sealed class PlaygroundPlayTests : IDisposable
{
    private readonly GameEngine engine = new();
    private readonly PlaygroundController playground;

    public PlaygroundPlayTests()
    {
        PlaygroundFile file = PlaygroundFileReader.ReadFile(PlaygroundFileReader.DefaultPath, out string? error)!;
        Assert.Null(error);
        playground = PlaygroundScene.Build(file);
        engine.Frame();
    }

    public void Dispose() => engine.Dispose();

    private string GuardState(int i) => playground.guards[i].CurrentState!.Name;

    private bool RunUntil(Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            engine.Frame();
        }

        return done();
    }

    private void PutHero(Vector3 at) => playground.hero!.characterController!.rb!.Position = new Vector3(at.X, 0.05f, at.Z);

    private Vector3 InSightOf(int guard)
    {
        Transform t = playground.guards[guard].Transform;
        return t.Position + t.Forward * 3f;
    }

    [Fact]
    public void Guards_Patrol_WithTheirStateOnTheHud_AndWalkAlongTheirRoutes()
    {
        Vector3 start = playground.guards[0].Transform.Position;
        engine.Frames(120);

        Assert.Equal(["Patrol", "Patrol"], new[] { GuardState(0), GuardState(1) });
        Assert.Equal("Guard A: Patrol", playground.guardLabels[0].Text);
        Assert.True(Vector3.Distance(start, playground.guards[0].Transform.Position) > 1f, "guard A did not walk");
        Assert.True(NavigationMesh.Active!.IsBuilt);
    }

    [Fact]
    public void Guard_ChasesTheSeenHero_WaitsWhenItIsGone_ThenPatrolsAgain()
    {
        engine.Frames(10);
        PutHero(InSightOf(0));
        Assert.True(RunUntil(() => GuardState(0) == "Chasing", 10));
        Assert.Equal("Guard A: Chasing", playground.guardLabels[0].Text);

        PutHero(new Vector3(1.5f, 0f, 9.5f));
        Assert.True(RunUntil(() => GuardState(0) == "Idle", 10));
        float idleSince = Time.Now;
        Assert.True(RunUntil(() => GuardState(0) == "Patrol", 400));

        Assert.Equal(2f, Time.Now - idleSince, 1);
        Assert.False(playground.hero!.IsDown);
    }

    [Fact]
    public void GuardThatReachesTheHero_KnocksItDown_AndTheRoundStartsAgain()
    {
        engine.Frames(10);
        PutHero(InSightOf(0));

        Assert.True(RunUntil(() => playground.hero!.IsDown, 300));
        Assert.True(playground.hero!.ragdoll!.Enabled);
        Assert.False(playground.hero.characterController!.Enabled);
        SceneObject oldRoot = playground.SceneObject;
        Assert.True(RunUntil(() => oldRoot.IsDestroyed, 400));
        engine.Frame();

        PlaygroundController next = SceneObject.Find(oldRoot.Name)!.GetComponent<PlaygroundController>()!;
        Assert.NotSame(playground, next);
        Assert.False(next.hero!.IsDown);
    }

    [Fact]
    public void ClickOnTheFloor_SendsTheHereThereAlongTheMesh()
    {
        Camera camera = Camera.Main!;
        var goal = new Vector3(-2f, 0f, 8.5f);
        Vector3 screen = camera.WorldToScreenPoint(goal);

        Assert.True(playground.Pick(new Vector2(screen.X, screen.Y)));
        Assert.True(RunUntil(() => playground.hero!.walking.ReachTargetPosition, 600));

        Vector3 at = playground.hero!.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(goal.X, goal.Z)) < 0.6f, $"hero at {at}");
    }

    [Fact]
    public void Escort_WalksItsRoute_ThenToTheTerraceFlag_ThenShowsThePartialPathToTheIsland()
    {
        PlaygroundEscort escort = playground.escort!;
        Assert.True(RunUntil(() => escort.FlagWalks[0].Enabled, 60 * 20), "never left its route");
        Assert.True(RunUntil(() => escort.FlagWalks[1].Enabled, 60 * 30), "never reached the terrace flag");
        Assert.True(escort.FlagWalks[0].ReachTargetPosition);

        PathPreview preview = escort.preview!;
        Assert.True(preview.line!.SceneObject.ActiveSelf);
        Assert.Equal(NavigationPathStatus.Partial, preview.Path.Status);
        Assert.Equal(PathPreview.PartialColor, preview.line.StartColor);
        engine.Frames(30);
        Assert.False(escort.FlagWalks[1].PathFound);
        Assert.False(escort.FlagWalks[1].IsClearPathFound());
    }

    [Fact]
    public void Keys_ToggleTheNavigationOverlay_AndEscGoesBackToTheLevels()
    {
        SceneObject overlay = playground.navigationOverlay!;
        Assert.False(overlay.ActiveSelf);
        Press(PlaygroundController.NavigationKey);
        Assert.True(overlay.ActiveSelf);

        Press(Key.Escape);
        engine.Frame();

        Assert.Equal("Game", EngineHost.RequireCurrent().Scene.Name);
        Assert.NotNull(SceneObject.Find("Game"));
    }

    private void Press(Key key)
    {
        Input.FeedKey(key, true);
        engine.Frame();
        Input.FeedKey(key, false);
        engine.Frame();
    }
}
