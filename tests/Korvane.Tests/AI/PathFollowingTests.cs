/*
 * Steers a fake actor with FollowPath and GoToTargetPosition, which read its position and hand it
 * a move. The actor never moves by itself: a test sets Position, calls Enable or Update, and
 * inspects Move, the target and the path flags. Init has to come first, since it gives the
 * steering its actor. Tests on the mesh place their obstacles, call Navigate and only then create
 * an agent; the others run with the agent off the mesh, where steering goes straight to the
 * target.
 */
using System.Numerics;
using Engine;
using Engine.Navigation;
using Korvane.StateMachine;
using Korvane.Tests.Support;

namespace Korvane.Tests.AI;

/// <summary>FollowPath and GoToTargetPosition over a floor, with an island the floor's mesh cannot reach.</summary>
public sealed class PathFollowingTests : IDisposable
{
    private readonly EngineFixture engine = new();
    private readonly AiArena arena = new();

    public void Dispose() => engine.Dispose();

    /// <summary>An actor that is wherever the test puts it and remembers the last move it was given.</summary>
    private sealed class Actor : FollowPath.IMovingActor, GoToTargetPosition.IMoveActor
    {
        public Vector3 Position;
        /// <summary>
        /// NaN marks that no move has been given yet. A distance to NaN is NaN and never less than
        /// a tolerance, so AssertNear fails if the steering forgot to send a move.
        /// </summary>
        public Vector3 Move = new(float.NaN);

        public void SetMoveDirection(Vector3 velocity) => Move = velocity;

        public Vector3 GetPosition() => Position;
    }

    private readonly Actor actor = new();

    private static NavigationAgent Agent() => new SceneObject("agent").AddComponent<NavigationAgent>();

    private static PolyPath Path(params Vector3[] points)
    {
        var path = new SceneObject("path").AddComponent<PolyPath>();
        path.points.Clear();
        foreach (Vector3 p in points) path.points.Add(new PolyPath.Point { position = p });
        return path;
    }

    /// <summary>
    /// Returns the follower initialised but not enabled. Enable picks the first target from where
    /// the actor stands, so the caller must set the position before enabling.
    /// </summary>
    private FollowPath Follower(PolyPath path, bool loop)
    {
        var follow = new FollowPath { movingPath = path, pathAgent = Agent(), loop = loop };
        follow.Init(actor);
        return follow;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private static readonly Vector3 A = new(0, 0, 0), B = new(4, 0, 0), C = new(4, 0, 4);

    [Theory]
    [InlineData(false, 4f, 0f, 4f)]
    [InlineData(true, 0f, 0f, 0f)]
    public void FollowPath_AtTheLastPoint_StaysThereOrLoopsToTheFirst(bool loop, float x, float y, float z)
    {
        FollowPath follow = Follower(Path(A, B, C), loop);
        // The actor is 0.1 from C, which counts as reached. Without looping the target stays C,
        // (4, 0, 4); with looping it wraps to A, (0, 0, 0).
        actor.Position = C + new Vector3(0.1f, 0, 0);

        follow.Enable();

        Assert.Equal(new Vector3(x, y, z), follow.TargetPosition);
    }

    [Fact]
    public void FollowPath_WalksThePointsInOrder_OnReachingEach()
    {
        FollowPath follow = Follower(Path(A, B, C), loop: false);
        actor.Position = A;
        follow.Enable();
        Assert.Equal(B, follow.TargetPosition);

        // Being 0.2 from B counts as reaching it, so this one update both advances the target to C
        // and steers for it. From (4, 0, 0.2) the way to C is straight along +Z and 3.8 long,
        // hence a full unit move.
        actor.Position = B + new Vector3(0, 0, 0.2f);
        follow.Update();

        Assert.Equal(C, follow.TargetPosition);
        AssertNear(new Vector3(0, 0, 1), actor.Move);
    }

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0.05f, false)]
    public void Steering_SlowsDownOverTheLastUnit(float distance, bool canRun)
    {
        FollowPath follow = Follower(Path(B), loop: false);
        // The threshold must be below the smaller test distance of 0.05, or the point would count
        // as reached instead of being approached.
        follow.targetReachThreshold = 0.01f;
        actor.Position = B - new Vector3(distance, 0, 0);
        follow.Enable();

        follow.Update();

        // Inside the last unit the move is as long as the remaining distance: 0.5 away gives a
        // length of 0.5 and still allows running, 0.05 away gives 0.05 and does not.
        AssertNear(new Vector3(distance, 0, 0), actor.Move, 1e-4f);
        Assert.Equal(canRun, follow.CanRun);
        Assert.True(follow.FoundPath);
    }

    [Fact]
    public void FollowPath_PointFloatingAboveTheFloor_IsProjectedOntoIt()
    {
        // The second point hangs 2 above the floor, whose top is at height 0, so its target
        // becomes (3, 0, 0). No mesh is built here, so the projection works without one.
        FollowPath follow = Follower(Path(A, new Vector3(3, 2, 0)), loop: false);
        actor.Position = A;
        follow.Enable();

        AssertNear(new Vector3(3, 0, 0), follow.TargetPosition);
        // 0.2 from the projected point counts as reached. Measured to the raw point the distance
        // would be about 2, and an actor on the floor could never arrive.
        actor.Position = new Vector3(3, 0, 0.2f);
        Assert.True(follow.ReachCurrentTarget());
    }

    [Fact]
    public void FollowPath_OnTheMesh_HeadsForTheFirstCorner_AndFindsTheWholePath()
    {
        // The wall spans z from -3 to 3 across the direct line from A to (4, 0, 0). That line has
        // no Z part, so a clear Z in the move shows a detour; either end is equally short, hence
        // the absolute value below.
        AiArena.Box("wall", new Vector3(2, 1, 0), new Vector3(0.5f, 2, 6));
        arena.Navigate();
        FollowPath follow = Follower(Path(new Vector3(4, 0, 0)), loop: false);
        actor.Position = A;
        follow.Enable();

        follow.Update();

        Assert.True(follow.FoundPath);
        Assert.True(MathF.Abs(actor.Move.Z) > 0.3f, $"move {actor.Move} goes straight into the wall");
    }

    [Fact]
    public void Steering_NextToACornerOfALongerPath_KeepsFullSpeed()
    {
        // Right by the wall's end the next corner is a few hundredths away, but the goal is still far:
        // slowing down there would leave the actor creeping toward the corner and never past it.
        AiArena.Box("wall", new Vector3(2, 1, 0), new Vector3(0.5f, 2, 6));
        arena.Navigate();
        var flag = new SceneObject("flag");
        flag.Transform.Position = new Vector3(4, 0.5f, 0);
        var goTo = new GoToTargetPosition { targetPosition = flag.Transform, pathAgent = Agent() };
        goTo.Init(actor);
        FollowPath follow = Follower(Path(new Vector3(4, 0, 0)), loop: false);
        var path = new NavigationPath();
        actor.Position = A;
        // The agent is put on the mesh at A to compute the same path the steering will take.
        // Corners[0] is the start, so Corners[1] is the first bend.
        goTo.pathAgent!.Warp(A);
        goTo.pathAgent.CalculatePath(new Vector3(4, 0, 0), path);
        Vector3 corner = path.Corners[1];
        // Stands the actor 0.03 short of the bend. If the slowdown used the distance to the next
        // corner, the move would be 0.03 long instead of 1.
        actor.Position = corner - Vector3.Normalize(corner - A) * 0.03f;

        goTo.Update();
        // Both followers write to the same actor, so this length is saved before follow.Update
        // overwrites the move.
        float goToLength = actor.Move.Length();
        follow.Enable();
        follow.Update();

        Assert.Equal(1f, goToLength, 3);
        Assert.Equal(1f, actor.Move.Length(), 3);
        Assert.True(goTo.CanRun);
    }

    // ---- the island: a block whose top the floor's mesh does not reach ----

    private static readonly Vector3 IslandTop = new(6, 1.5f, 6);

    /// <summary>
    /// Places the block before building the mesh and returns a flag floating 0.5 above its top. The
    /// block's sides are at 4.5 and 7.5 on x and z, and its top is at 1.5.
    /// </summary>
    private Transform IslandFlag()
    {
        AiArena.Box("island", new Vector3(6, 0.75f, 6), new Vector3(3, 1.5f, 3));
        arena.Navigate();
        var flag = new SceneObject("flag");
        flag.Transform.Position = IslandTop + Vector3.UnitY * 0.5f;
        return flag.Transform;
    }

    [Fact]
    public void IslandTarget_GivesAPartialPath_FlagsFalse_AndTheEndPointIsThePartialEnd()
    {
        Transform flag = IslandFlag();
        NavigationAgent agent = Agent();
        var goTo = new GoToTargetPosition { targetPosition = flag, pathAgent = agent };
        goTo.Init(actor);
        FollowPath follow = Follower(Path(IslandTop), loop: false);
        actor.Position = new Vector3(-4, 0, -4);

        goTo.Enable();
        goTo.Update();
        follow.Enable();
        follow.Update();
        Vector3 end = goTo.GetNavMeshEndPoint();

        var path = new NavigationPath();
        // Recomputes the path from the actor's position to compare with what goTo reported. This
        // moves the agent goTo uses too, so the end point is read before it.
        agent.Warp(actor.Position);
        // CalculatePath returns true for a partial path as well, so success alone does not mean
        // the target can be reached; the status has to be checked.
        Assert.True(agent.CalculatePath(goTo.TargetPosition, path));
        Assert.Equal(NavigationPathStatus.Partial, path.Status);
        Assert.False(goTo.PathFound);
        Assert.False(follow.FoundPath);
        Assert.False(goTo.IsClearPathFound());
        AssertNear(path.End, end);
        // The partial end lies on the floor beside the island, a radius (and less than a cell) off one of the
        // sides facing the actor (x or z = 4.5), level with the flag: the reachable point nearest to it.
        Assert.Equal(0f, end.Y, 1);
        // The actor stands on the diagonal, so the end may lie beside either near side. The
        // smaller coordinate is the one held off the side, 4.5 - 0.4 = 4.1 at most, and the larger
        // runs along it, close to the flag's 6. An end at (4.1, 0, 6) passes.
        float off = MathF.Min(end.X, end.Z), along = MathF.Max(end.X, end.Z);
        Assert.InRange(off, 4.5f - AiArena.AgentRadius - 0.3f, 4.5f - AiArena.AgentRadius + 0.01f);
        Assert.InRange(along, 5.7f, 6.3f);
    }

    [Fact]
    public void ReachableTarget_GivesACompletePath_AndArrives()
    {
        var flag = new SceneObject("flag");
        flag.Transform.Position = new Vector3(3, 0.5f, 3);
        arena.Navigate();
        var goTo = new GoToTargetPosition { targetPosition = flag.Transform, pathAgent = Agent() };
        goTo.Init(actor);
        actor.Position = A;

        // Update works without a prior Enable and refreshes PathFound, ReachTargetPosition and
        // CanRun on each call.
        goTo.Update();
        Assert.True(goTo.PathFound);
        Assert.True(goTo.IsClearPathFound());
        Assert.False(goTo.ReachTargetPosition);
        AssertNear(new Vector3(3, 0, 3), goTo.GetNavMeshEndPoint());

        // 0.05 from the floor point below the flag counts as arrived. It is also too close to run,
        // like the 0.05 case in Steering_SlowsDownOverTheLastUnit.
        actor.Position = new Vector3(3, 0, 2.95f);
        goTo.Update();
        Assert.True(goTo.ReachTargetPosition);
        Assert.False(goTo.CanRun);
    }

    [Fact]
    public void ClearPath_OffTheMeshIsTrue_WithTheAgentDisabledFalse()
    {
        var flag = new SceneObject("flag");
        var goTo = new GoToTargetPosition { targetPosition = flag.Transform, pathAgent = Agent() };
        goTo.Init(actor);

        // Navigate was not called, so the enabled agent is off the mesh and the way counts as
        // clear. Disabling the agent turns the same question to false.
        Assert.True(goTo.IsClearPathFound());
        goTo.pathAgent!.Enabled = false;
        Assert.False(goTo.IsClearPathFound());
    }

    [Fact]
    public void EndPoint_WithoutAnAgent_IsZero_AndOffTheMeshIsTheActor()
    {
        var flag = new SceneObject("flag");
        var without = new GoToTargetPosition { targetPosition = flag.Transform };
        without.Init(actor);
        var offMesh = new GoToTargetPosition { targetPosition = flag.Transform, pathAgent = Agent() };
        offMesh.Init(actor);
        // A position other than the origin keeps the two fallbacks apart: no agent gives the zero
        // vector, an agent off the mesh gives the actor's own place.
        actor.Position = new Vector3(1, 0, 2);

        Assert.Equal(Vector3.Zero, without.GetNavMeshEndPoint());
        Assert.Equal(actor.Position, offMesh.GetNavMeshEndPoint());
    }

    [Fact]
    public void Disabling_StopsTheActor()
    {
        var flag = new SceneObject("flag");
        flag.Transform.Position = B;
        var goTo = new GoToTargetPosition { targetPosition = flag.Transform, pathAgent = Agent() };
        goTo.Init(actor);
        FollowPath follow = Follower(Path(B), loop: false);
        goTo.Enable();
        goTo.Update();
        Assert.NotEqual(Vector3.Zero, actor.Move);

        // The actor keeps the last move it was given, so Disable has to send a zero move or the
        // actor would carry on.
        goTo.Disable();
        Assert.Equal(Vector3.Zero, actor.Move);
        follow.Enable();
        // The shared actor is already stopped by goTo, so the follower first gives it a new move
        // toward B; otherwise the last check would prove nothing.
        follow.Update();
        follow.Disable();
        Assert.Equal(Vector3.Zero, actor.Move);
    }
}
