/*
 * Steps the three behaviours by hand instead of letting a state machine run them. PatrolOn and
 * ChaserAt build a walker, wire the behaviour's references while its root is inactive, and only
 * then activate it. A test then places the walker or a target, calls UpdateTargetPoint,
 * OnBehaviourEnable or UpdateBehaviour, and reads the outcome from the goal, the controller's
 * TargetXZVelocity and the animator's blend parameter. Tests that need the navigation mesh call
 * Navigate before the walker is made; without that call the agent is off the mesh.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Korvane.StateMachineBehaviour;
using Korvane.Tests.Support;

namespace Korvane.Tests.AI;

/// <summary>Idle, Chasing and Patrol steering a character on the floor, on and off the navigation mesh.</summary>
public sealed class MovementBehaviourTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the engine exists before the arena's constructor
    /// creates the floor object. Keep this order.
    /// </summary>
    private readonly EngineFixture engine = new();
    private readonly AiArena arena = new();

    public void Dispose() => engine.Dispose();

    private static T On<T>(AiArena.Character c) where T : StateBehaviour, new() => c.Root.AddComponent<T>();

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    // ---- Patrol ----

    private (Patrol patrol, AiArena.Character walker) PatrolOn(Vector3 start, float threshold, params Vector3[] route)
    {
        // Walker returns the character with its root inactive. The route, agent, controller,
        // animator and threshold are set before SetActive(true), so nothing that runs on
        // activation meets a half-wired behaviour.
        AiArena.Character walker = AiArena.Walker("guard", start);
        var path = new SceneObject("route").AddComponent<PolyPath>();
        // Clearing first makes the route exactly the points passed in, whatever a new PolyPath
        // starts with. With no points passed, the route is empty.
        path.points.Clear();
        foreach (Vector3 p in route) path.points.Add(new PolyPath.Point { position = p });
        var patrol = On<Patrol>(walker);
        patrol.patrolRoute = path;
        patrol.pathAgent = walker.Agent;
        patrol.characterController = walker.Controller;
        patrol.animator = walker.Animator;
        patrol.reachCheckPointThreshold = threshold;
        walker.Root.SetActive(true);
        return (patrol, walker);
    }

    /// <summary>
    /// A right-angled route with sides of 4, 4 and about 5.7. With the threshold of 1 used on it,
    /// the walker can be within reach of only one point at a time.
    /// </summary>
    private static readonly Vector3 A = new(0, 0, 0), B = new(4, 0, 0), C = new(4, 0, 4);

    [Fact]
    public void Patrol_StartingOnA_HeadsForB_ThenC_ThenAroundToA()
    {
        // Standing on A counts as having reached it, so the first goal is B. At 0.5 from B, inside
        // the threshold of 1, the goal moves to C; at C it wraps round to A, and at A it is B
        // again.
        var (patrol, walker) = PatrolOn(A, 1f, A, B, C);
        var seen = new List<Vector3>();

        patrol.UpdateTargetPoint();
        seen.Add(patrol.TargetPosition);
        foreach (Vector3 at in new[] { B + new Vector3(0.5f, 0, 0), C, A })
        {
            walker.Root.Transform.Position = at;
            patrol.UpdateTargetPoint();
            seen.Add(patrol.TargetPosition);
        }

        Assert.Equal([B, C, A, B], seen);
    }

    [Fact]
    public void Patrol_KeepsItsGoal_UntilWithinTheThreshold()
    {
        var (patrol, walker) = PatrolOn(A, 1f, A, B, C);
        patrol.UpdateTargetPoint();
        // 2.9 is 1.1 short of B at x = 4, just outside the threshold of 1, so the second update
        // must not move on to C.
        walker.Root.Transform.Position = new Vector3(2.9f, 0, 0);

        patrol.UpdateTargetPoint();

        Assert.Equal(B, patrol.TargetPosition);
    }

    [Fact]
    public void Patrol_NearestPoint_TiesGoToTheLowerIndex()
    {
        // The distances from the walker at the origin are 5, 3, 3 and 3. Indices 1, 2 and 3 tie
        // and the first of them wins, while an empty list gives -1.
        var (patrol, _) = PatrolOn(A, 1f, new Vector3(5, 0, 0), new Vector3(-3, 0, 0), new Vector3(0, 0, 3), new Vector3(3, 0, 0));

        Assert.Equal(1, patrol.ClosestPointIndex(patrol.patrolRoute!.GetWorldPosition()));
        Assert.Equal(-1, patrol.ClosestPointIndex([]));
    }

    [Fact]
    public void Patrol_WithEveryPointWithinTheThreshold_TakesTheNearestAndStays()
    {
        // The points lie 2, 0.5 and 1 away, all inside the threshold of 5, so there is no point
        // out of reach to move on to. The goal becomes the one at 0.5.
        var (patrol, _) = PatrolOn(A, 5f, new Vector3(2, 0, 0), new Vector3(0.5f, 0, 0), new Vector3(0, 0, 1));

        patrol.UpdateTargetPoint();

        Assert.Equal(new Vector3(0.5f, 0, 0), patrol.TargetPosition);
    }

    [Fact]
    public void Patrol_WithAnEmptyRoute_KeepsItsGoal()
    {
        var (patrol, walker) = PatrolOn(new Vector3(1, 0, 1), 1f);
        // The walker is put 0.5 from the goal set below, inside the threshold of 1, so the update
        // sees the goal as reached and looks for a next one. With no points to choose from, the
        // old goal has to survive.
        walker.Root.Transform.Position = new Vector3(6, 0, 6);
        patrol.TargetPosition = new Vector3(6, 0, 6.5f);

        patrol.UpdateTargetPoint();

        Assert.Equal(new Vector3(6, 0, 6.5f), patrol.TargetPosition);
    }

    [Fact]
    public void Patrol_WalksItsRouteOnTheMesh_AtItsSpeed()
    {
        arena.Navigate();
        var (patrol, walker) = PatrolOn(A, 1f, A, B, C);
        // The goal B lies along +X, so the unit direction times 0.2 gives (0.2, 0, 0), and the
        // blend parameter carries the same 0.2. The test never calls UpdateTargetPoint itself.
        patrol.PatrolSpeed = 0.2f;

        patrol.UpdateBehaviour();

        AssertNear(new Vector3(0.2f, 0, 0), walker.Controller.TargetXZVelocity);
        Assert.Equal(0.2f, walker.Animator.GetFloat(AiArena.BlendKey), 4);
    }

    // ---- Chasing ----

    private (Chasing chasing, AiArena.Character walker, TriggerEvent vision) ChaserAt(Vector3 start)
    {
        AiArena.Character walker = AiArena.Walker("chaser", start);
        var visionObject = new SceneObject("vision", walker.Root.Transform);
        // With the box size below, the trigger covers x from -3 to 3, y from 0 to 2 and z from 0
        // to 8 relative to the walker. Targets must overlap that volume to be seen.
        visionObject.Transform.LocalPosition = new Vector3(0, 1, 4);
        visionObject.AddComponent(new RigidBody { isKinematic = true, useGravity = false });
        visionObject.AddComponent(new BoxCollider { size = new Vector3(6, 2, 8), isTrigger = true });
        var vision = visionObject.AddComponent<TriggerEvent>();
        var chasing = On<Chasing>(walker);
        chasing.visionTrigger = vision;
        chasing.enemyTag = "Player";
        chasing.pathAgent = walker.Agent;
        chasing.characterController = walker.Controller;
        chasing.animator = walker.Animator;
        walker.Root.SetActive(true);
        return (chasing, walker, vision);
    }

    /// <summary>
    /// Makes a small tagged sphere. It has a collider but no body of its own; the kinematic body
    /// sits on the vision object.
    /// </summary>
    private static SceneObject Seen(string tag, Vector3 at)
    {
        var target = new SceneObject("target " + tag) { Tag = tag };
        target.Transform.Position = at;
        target.AddComponent<SphereCollider>().Radius = 0.3f;
        return target;
    }

    [Fact]
    public void Chasing_EnteredWithNothingTaggedInSight_StandsStillForTheWholeState()
    {
        var (chasing, walker, _) = ChaserAt(Vector3.Zero);
        Seen("Untagged", new Vector3(0, 1, 4));
        // Physics has to step before the trigger knows what overlaps it, so frames run between
        // placing a target and entering the state.
        engine.Frames(3);
        // A non-zero start value proves that the 0 checked at the end was written by the
        // behaviour.
        walker.Animator.SetFloat(AiArena.BlendKey, 0.7f);

        chasing.OnBehaviourEnable();
        // This target is inside the vision box but arrives after the state was entered. Target is
        // picked in OnBehaviourEnable, so it stays null even after three more frames and an
        // update.
        Seen("Player", new Vector3(1, 1, 5));
        engine.Frames(3);
        chasing.UpdateBehaviour();

        Assert.Null(chasing.Target);
        Assert.Equal(Vector3.Zero, walker.Controller.TargetXZVelocity);
        Assert.Equal(0f, walker.Animator.GetFloat(AiArena.BlendKey));
    }

    [Fact]
    public void Chasing_OffTheMesh_WalksStraightAtTheTarget_ThroughAWall()
    {
        AiArena.Box("wall", new Vector3(0, 1, 2), new Vector3(6, 2, 0.5f));
        var (chasing, walker, _) = ChaserAt(Vector3.Zero);
        // The centre sits on the trigger's side at x = 3, so half of the 0.3 sphere overlaps it.
        // The wall at z = 2 stands between walker and target.
        SceneObject target = Seen("Player", new Vector3(3, 1, 4));
        engine.Frames(3);

        chasing.OnBehaviourEnable();
        chasing.UpdateBehaviour();

        Assert.False(walker.Agent.IsOnNavMesh);
        Assert.Same(target.Transform, chasing.Target);
        // Straight at it: the whole unit move points at the target; the controller keeps its level part.
        Vector3 straight = Vector3.Normalize(target.Transform.Position - walker.Root.Transform.Position);
        // The offset (3, 1, 4) has length 5.1, so the unit move is about (0.59, 0.20, 0.78) and
        // its level part is only 0.98 long. The blend parameter still reads 1, since it follows
        // the whole move and not the level part.
        AssertNear(straight with { Y = 0 }, walker.Controller.TargetXZVelocity);
        Assert.Equal(1f, walker.Animator.GetFloat(AiArena.BlendKey), 3);
    }

    [Fact]
    public void Chasing_OnTheMesh_HeadsForThePathsCornerAroundTheWall()
    {
        AiArena.Box("wall", new Vector3(0, 1, 2), new Vector3(6, 2, 0.5f));
        // The wall must be in place before the build, because the mesh covers only what has been
        // placed so far.
        arena.Navigate();
        var (chasing, walker, _) = ChaserAt(Vector3.Zero);
        Seen("Player", new Vector3(1, 1, 4));
        engine.Frames(3);

        chasing.OnBehaviourEnable();
        chasing.UpdateBehaviour();

        Vector3 move = walker.Controller.TargetXZVelocity;
        Assert.True(walker.Agent.IsOnNavMesh);
        // The straight line points nearly ahead; the path swings out past the wall's end at x = 3.
        Assert.True(MathF.Abs(move.X) > 0.5f, $"move {move} does not head for the wall's end");
    }

    [Fact]
    public void Idle_StopsTheCharacter_AndZeroesTheParameterEveryFrame()
    {
        AiArena.Character walker = AiArena.Walker("idler", Vector3.Zero);
        var idle = On<Idle>(walker);
        idle.characterController = walker.Controller;
        idle.animator = walker.Animator;
        walker.Root.SetActive(true);
        // The character starts out moving with the parameter at 1, so both zeros below can only
        // come from the update.
        walker.Controller.SetMoveDirection(Vector3.UnitX);
        walker.Animator.SetFloat(AiArena.BlendKey, 1f);

        idle.UpdateBehaviour();

        Assert.Equal(Vector3.Zero, walker.Controller.TargetXZVelocity);
        Assert.Equal(0f, walker.Animator.GetFloat(AiArena.BlendKey));
    }
}
