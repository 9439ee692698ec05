/*
 * Checks how a navigation agent finds its place on the mesh, asks for paths and steers along them.
 * The tests lay a floor, usually build a mesh over it, add the agent on its own scene object and
 * run one frame before asking it anything. Later changes to the transform, the mesh or the enabled
 * flag are then read back without a further frame, so the answers must follow the scene as it
 * stands. The headless runner lives for one test, because xUnit makes a new class instance per
 * test and disposes it.
 */
using System.Numerics;
using Engine.Navigation;
using static Engine.Tests.Navigation.NavigationScene;

namespace Engine.Tests.Navigation;

public sealed class NavigationAgentTests : IDisposable
{
    private readonly HeadlessRunner run = new();

    public void Dispose() => run.Dispose();

    private static NavigationAgent Agent(Vector3 at)
    {
        var o = new SceneObject("walker");
        o.Transform.Position = at;
        return o.AddComponent<NavigationAgent>();
    }

    [Fact]
    public void Agent_StandingOnTheFloor_IsOnTheMeshWithoutAWarp()
    {
        Floor();
        Mesh();
        var agent = Agent(new Vector3(2f, 0f, 1f));
        run.Frame();

        Assert.True(agent.IsOnNavMesh);
        Assert.Equal(new Vector3(2f, 0f, 1f), agent.Position);
    }

    [Fact]
    public void Warp_PlacesTheAgentOnlyAndIsRefusedOffTheMesh()
    {
        Floor();
        Mesh();
        var agent = Agent(Vector3.Zero);
        run.Frame();

        // The target is 1 above the floor, yet the agent lands at height 0: the warp takes the
        // point on the mesh below. The transform stays at zero because no frame runs in between.
        Assert.True(agent.Warp(new Vector3(4f, 1f, -2f)));
        Assert.Equal(new Vector3(4f, 0f, -2f), agent.Position);
        Assert.Equal(Vector3.Zero, agent.Transform.Position);

        // x = 40 is far beyond the floor, and a refused warp must leave the earlier position
        // standing.
        Assert.False(agent.Warp(new Vector3(40f, 0f, 0f)));
        Assert.True(agent.IsOnNavMesh);
        Assert.Equal(new Vector3(4f, 0f, -2f), agent.Position);
    }

    [Fact]
    public void CalculatePath_StartsAtTheAgentAndEndsAtTheGoal()
    {
        Floor();
        Wall("wall", 0f, 0f, new Vector3(8f, 2f, 0.5f));
        Mesh();
        var agent = Agent(new Vector3(1f, 0f, -4f));
        var path = new NavigationPath();
        var goal = new Vector3(1f, 0f, 4f);
        run.Frame();

        Assert.True(agent.CalculatePath(goal, path));

        Assert.Equal(NavigationPathStatus.Complete, path.Status);
        Assert.Equal(agent.Position, path.Corners[0]);
        Assert.Equal(goal, path.End);
        // The wall spans x from -4 to 4, so the shortest way needs a start, two turns at one end
        // and the goal.
        Assert.True(path.CornerCount >= 4);
    }

    [Fact]
    public void Agent_DisabledOrWithoutAMesh_IsOffItAndGivesNoPath()
    {
        Floor();
        var agent = Agent(Vector3.Zero);
        var path = new NavigationPath();
        run.Frame();
        Assert.False(agent.IsOnNavMesh);
        Assert.False(agent.CalculatePath(Vector3.One, path));

        // The mesh arrives after the agent, and no frame runs before the next check.
        Mesh();
        Assert.True(agent.IsOnNavMesh);
        agent.Enabled = false;

        Assert.False(agent.IsOnNavMesh);
        Assert.False(agent.CalculatePath(Vector3.One, path));
        Assert.Equal(NavigationPathStatus.Invalid, path.Status);
        Assert.Equal(0, path.CornerCount);
    }

    [Fact]
    public void Agent_OffTheMeshAtFirst_WalksStraightUntilPlaced()
    {
        Floor();
        Mesh();
        var agent = Agent(new Vector3(30f, 0f, 0f));
        run.Frame();
        Assert.False(agent.IsOnNavMesh);

        agent.Transform.Position = new Vector3(3f, 0f, 0f);

        Assert.True(agent.IsOnNavMesh);
    }

    [Fact]
    public void SetDestination_SteersTowardTheNextCornerAndStopsNearTheEnd()
    {
        Floor();
        Mesh();
        var agent = Agent(Vector3.Zero);
        agent.speed = 2f;
        agent.stoppingDistance = 0.5f;
        run.Frame();

        Assert.True(agent.SetDestination(new Vector3(4f, 0f, 0f)));
        Assert.Equal(new Vector3(2f, 0f, 0f), agent.DesiredVelocity);
        Assert.Equal(4f, agent.RemainingDistance, 4);

        // 0.3 remains, less than the stopping distance of 0.5, so the velocity drops to zero while
        // the remaining distance is still reported.
        agent.Warp(new Vector3(3.7f, 0f, 0f));
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
        Assert.Equal(0.3f, agent.RemainingDistance, 4);
    }
}
