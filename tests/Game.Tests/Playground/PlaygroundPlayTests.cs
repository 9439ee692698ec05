/*
 * Plays the shipped Playground without a window and checks what guards, hero, escort, lantern and
 * crate walls do over time. The constructor reads the file, builds the scene and runs one frame
 * before each test, and Dispose shuts the engine down after it. Tests then feed keys or pointer
 * events, or move the hero directly, and step the engine until a condition holds or a frame limit
 * is reached. The playground field belongs to the first round only: after a knockdown the root is
 * destroyed and rebuilt, so tests must look the new one up by name.
 */
using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Rendering;
using Game.Tests.Support;
using Engine.Animation;
using Engine.Physics;
using Korvane;
using Korvane.StateMachineBehaviour;

namespace Game.Tests.Playground;

/// <summary>The shipped Playground played headless: guards, the hero, the escort, the keys.</summary>
public sealed class PlaygroundPlayTests : IDisposable
{
    private readonly GameEngine engine = new();
    private readonly PlaygroundController playground;

    /// <summary>
    /// Runs before each test, since xUnit creates the class anew. A file that cannot be read fails
    /// here with the reader's own message.
    /// </summary>
    public PlaygroundPlayTests()
    {
        PlaygroundFile file = PlaygroundFileReader.ReadFile(PlaygroundFileReader.DefaultPath, out string? error)!;
        Assert.Null(error);
        playground = PlaygroundScene.Build(file);
        engine.Frame();
    }

    public void Dispose() => engine.Dispose();

    private string GuardState(int i) => playground.guards[i].CurrentState!.Name;

    /// <summary>
    /// Tests the condition before each frame and once more after the last, so a condition that
    /// already holds costs no frame, and one that comes true in frame maxFrames still counts.
    /// </summary>
    private bool RunUntil(Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            engine.Frame();
        }

        return done();
    }

    /// <summary>
    /// Uses only X and Z of the point and sets the height to 0.05, just above the floor. It moves
    /// the rigid body, which carries the character.
    /// </summary>
    private void PutHero(Vector3 at) => playground.hero!.characterController!.rb!.Position = new Vector3(at.X, 0.05f, at.Z);

    /// <summary>
    /// A point 3 units straight ahead of the guard at the moment of the call; the guard may walk on
    /// afterwards, so use the result at once.
    /// </summary>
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

        // A spot where the guard no longer sees the hero, which must end the chase.
        PutHero(new Vector3(1.5f, 0f, 9.5f));
        Assert.True(RunUntil(() => GuardState(0) == "Idle", 10));
        float idleSince = Time.Now;
        Assert.True(RunUntil(() => GuardState(0) == "Patrol", 400));

        // The idle wait is 2 seconds of game time, compared to one decimal because states change
        // only on whole frames.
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
        // Kept because the next round replaces the whole root; its destruction is the sign that
        // the round is over.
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
        // Projects the floor point to the screen, so that picking there has to lead back to the
        // same point.
        Vector3 screen = camera.WorldToScreenPoint(goal);

        Assert.True(playground.Pick(new Vector2(screen.X, screen.Y)));
        Assert.True(RunUntil(() => playground.hero!.walking.ReachTargetPosition, 600));

        Vector3 at = playground.hero!.Transform.Position;
        // Height is left out, as the hero's origin need not lie at floor level. The hero may stop
        // up to 0.6 units short.
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(goal.X, goal.Z)) < 0.6f, $"hero at {at}");
    }

    [Fact]
    public void Escort_WalksItsRoute_ThenToTheTerraceFlag_ThenShowsThePartialPathToTheIsland()
    {
        PlaygroundEscort escort = playground.escort!;
        // The walk to a flag is enabled only when its turn comes, so Enabled marks the end of the
        // stage before it: first the route, then the terrace flag.
        Assert.True(RunUntil(() => escort.FlagWalks[0].Enabled, 60 * 20), "never left its route");
        Assert.True(RunUntil(() => escort.FlagWalks[1].Enabled, 60 * 30), "never reached the terrace flag");
        Assert.True(escort.FlagWalks[0].ReachTargetPosition);

        PathPreview preview = escort.preview!;
        Assert.True(preview.line!.SceneObject.ActiveSelf);
        // The island cannot be reached, so the path is partial: it is drawn in its own colour,
        // while PathFound and IsClearPathFound stay false even 30 frames later.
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

    /// <summary>
    /// Holds the key for one frame and leaves it up for another, so that the next press counts as a
    /// new one.
    /// </summary>
    private void Press(Key key)
    {
        Input.FeedKey(key, true);
        engine.Frame();
        Input.FeedKey(key, false);
        engine.Frame();
    }

    /// <summary>
    /// Drops the depth of the projected point, as pointer events need only X and Y.
    /// </summary>
    private Vector2 ScreenOf(Vector3 world)
    {
        Vector3 screen = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    private float Blend() => playground.hero!.animator!.GetFloat(HumanoidAnimationGraphs.MovingBlendParameter);

    [Fact]
    public void JoystickDrag_WalksTheHeroAlongTheDrag_WithTheBlendAtTheDragStrength_UntilTheRelease()
    {
        PlaygroundHeroWalker hero = playground.hero!;
        float dragSize = playground.joystick!.data!.DragSize;
        Vector3 start = hero.Transform.Position;
        var press = new Vector2(500f, 700f);
        engine.Run.PointerPress(press);
        engine.Frame();
        // A press alone is still undecided between click and drag, so the joystick must neither
        // steer nor show yet.
        Assert.False(hero.IsSteered);
        Assert.False(playground.joystick.Shown);

        // Screen left is world -x under the Playground's camera: the hero heads for open floor.
        engine.Run.PointerMove(press + new Vector2(-100f, 0f));
        engine.Frames(64);

        // The drag is measured against the joystick's full size: 100 pixels of the shipped 150
        // give a strength of about 0.67, expected below both as velocity along -x and as animation
        // blend.
        float strength = 100f / dragSize;
        Assert.True(hero.IsSteered);
        Assert.True(playground.joystick.Shown);
        Assert.True(Vector3.Distance(new Vector3(-strength, 0f, 0f), hero.characterController!.TargetXZVelocity) < 1e-3f, $"{hero.characterController.TargetXZVelocity}");
        Assert.Equal(strength, Blend(), 3);
        Vector3 moved = hero.Transform.Position - start;
        // Movement along Z must stay below a fifth of that along X, so the hero follows the drag
        // and does not veer off.
        Assert.True(moved.X < -1.5f && MathF.Abs(moved.Z) < 0.2f * -moved.X, $"moved {moved}");
        // The drawn knob sits at the pointer, the base at the press.
        float scale = playground.joystick.knobRect!.RootCanvas!.ScaleFactor;
        // Pointer positions are in screen pixels and anchored positions in canvas units, hence the
        // division by the canvas scale.
        Assert.True(Vector2.Distance((press + new Vector2(-100f, 0f)) / scale, playground.joystick.knobRect.AnchoredPosition) < 0.01f);
        Assert.True(Vector2.Distance(press / scale, playground.joystick.baseRect!.AnchoredPosition) < 0.01f);

        engine.Run.PointerRelease();
        engine.Frames(2);
        Assert.False(hero.IsSteered);
        Assert.False(playground.joystick.Shown);
        Assert.Equal(Vector3.Zero, hero.characterController.TargetXZVelocity);
        Assert.Equal(0f, Blend());
        // A drag is no click: the hero stands where the drag left it.
        Vector3 left = hero.Transform.Position;
        // Had the release counted as a click, the hero would walk towards it during these frames;
        // 0.3 units leave room for coming to a stop.
        engine.Frames(60);
        Assert.True(Vector3.Distance(left, hero.Transform.Position) < 0.3f, $"walked on from {left} to {hero.Transform.Position}");
    }

    [Fact]
    public void ShortClickWithoutDrag_StillWalksTheHeroToThePoint()
    {
        var goal = new Vector3(-2f, 0f, 8.5f);
        Vector2 screen = ScreenOf(goal);
        engine.Run.PointerPress(screen);
        engine.Frames(3);
        // A wobble inside the slop keeps it a click.
        engine.Run.PointerRelease(screen + new Vector2(4f, -3f));
        // The release lies 5 pixels from the press (4 across, 3 down), and only three frames have
        // passed, so both limits for a click are kept.
        engine.Frame();

        Assert.False(playground.hero!.IsSteered);
        Assert.True(RunUntil(() => playground.hero.walking.ReachTargetPosition, 600));
        Vector3 at = playground.hero.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(goal.X, goal.Z)) < 0.6f, $"hero at {at}");
    }

    [Theory]
    [InlineData(30, 0f)] // held past the click time without moving: a joystick held at rest
    [InlineData(3, 40f)] // released quickly after straying past the slop: a flick, not a click
    public void PressThatIsNoClick_DoesNotWalkTheHeroToIt(int heldFrames, float stray)
    {
        Vector3 start = playground.hero!.Transform.Position;
        Vector2 screen = ScreenOf(new Vector3(-2f, 0f, 8.5f));
        engine.Run.PointerPress(screen);
        engine.Frames(heldFrames);
        engine.Run.PointerRelease(screen + new Vector2(stray, 0f));
        // Long enough for a wrongly accepted click to carry the hero well beyond the 0.3 units
        // allowed below.
        engine.Frames(120);

        Vector3 at = playground.hero.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(start.X, start.Z)) < 0.3f, $"hero walked to {at}");
    }

    [Fact]
    public void SteeredHero_IsStillKnockedDownByAGuard_AndTheNextRoundStartsUnsteered()
    {
        engine.Frames(10);
        // Held still past the click time: the joystick has the hero, at rest.
        engine.Run.PointerPress(new Vector2(500f, 700f));
        engine.Frames(30);
        Assert.True(playground.hero!.IsSteered);
        // The pointer is still down here and is not released later in the test, so it must be the
        // knockdown that ends the steering.
        PutHero(InSightOf(0));

        Assert.True(RunUntil(() => playground.hero.IsDown, 300));
        Assert.False(playground.hero.IsSteered);
        Assert.True(playground.hero.ragdoll!.Enabled);
        Assert.False(playground.hero.characterController!.Enabled);
        // The animator has to be off while the ragdoll is on, or both would pose the same body.
        Assert.False(playground.hero.animator!.Enabled);
        SceneObject oldRoot = playground.SceneObject;
        Assert.True(RunUntil(() => oldRoot.IsDestroyed, 400));
        engine.Frame();

        PlaygroundHeroWalker next = SceneObject.Find(oldRoot.Name)!.GetComponent<PlaygroundController>()!.hero!;
        // The press from the last round is still held, yet it must not take over the new hero.
        Assert.False(next.IsSteered);
        Assert.True(next.characterController!.Enabled);
        Assert.False(next.ragdoll!.Enabled);
        Assert.True(next.animator!.Enabled);
    }

    [Fact]
    public void Lantern_GlidesAlongItsDrawnClosedLoop_AndComesRound()
    {
        LanternGlide lantern = playground.lantern!;
        LineDrawer line = lantern.path!.GetComponent<LineDrawer>()!;
        int points = lantern.path.controlPoints.Count;
        Assert.True(line.Loop);
        // On a closed loop each control point starts one segment, and each segment gives
        // samplesPerSegment + 1 positions. With the shipped 4 points and, say, 9 samples, that
        // makes 40.
        Assert.Equal(points * (lantern.samplesPerSegment + 1), line.PositionCount);
        // One frame in, it has set off from the first control point.
        Vector3 start = lantern.path.controlPoints[0].position;
        // The straight distance from the start cannot exceed the distance travelled along the
        // curve; the 5% is slack for the curve being measured by samples.
        Assert.True(Vector3.Distance(start, lantern.Transform.LocalPosition) <= lantern.Travelled * 1.05f, $"{start} {lantern.Transform.LocalPosition} {lantern.Travelled} {lantern.LapLength}");

        float before = lantern.Travelled;
        engine.Frames(64);
        // Constant speed along the curve means that distance is speed times time, however unevenly
        // the control points are spaced.
        Assert.Equal(lantern.speed * 64 * GameEngine.FrameDelta, lantern.Travelled - before, 2);
        Assert.True(DistanceToLine(line, lantern.Transform.LocalPosition) < 0.03f, "off the drawn line");
        Assert.True(Vector3.Distance(start, lantern.Transform.LocalPosition) > 0.9f * lantern.speed);

        // Advances 32 frames at a time, at most 60 times, so a lantern that never completes a lap
        // ends the loop and fails the next check.
        for (int i = 0; i < 60 && lantern.Laps == 0; i++) engine.Frames(32);
        Assert.Equal(1, lantern.Laps);
        // The lap may have ended up to 32 frames before it was noticed, so the lantern can be that
        // far past the start; the 33rd frame is slack.
        Assert.True(Vector3.Distance(start, lantern.Transform.LocalPosition) < lantern.speed * 33 * GameEngine.FrameDelta);
    }

    /// <summary>
    /// Finds the smallest distance from the point to the closed polyline; the modulo adds the
    /// segment from the last position back to the first. The projection t is clamped to the
    /// segment's ends: with a = 0, b = 2 and the point at 3 on one axis, t = 6 / 4 becomes 1 and
    /// the distance is 1. A segment of no length uses t = 0, which avoids dividing by zero.
    /// </summary>
    private static float DistanceToLine(LineDrawer line, Vector3 point)
    {
        float best = float.MaxValue;
        for (int i = 0; i < line.PositionCount; i++)
        {
            Vector3 a = line.GetPosition(i), b = line.GetPosition((i + 1) % line.PositionCount);
            Vector3 ab = b - a;
            float t = ab.LengthSquared() > 0f ? Math.Clamp(Vector3.Dot(point - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            best = MathF.Min(best, Vector3.Distance(point, a + ab * t));
        }

        return best;
    }

    [Fact]
    public void CrateWalls_HoldTheirPlacersCounts_AsStaticColliders_ThatTheMeshRoutesAround()
    {
        BoxObjectPlacer[] placers = playground.SceneObject.GetComponentsInChildren<BoxObjectPlacer>(false).ToArray();
        Assert.Equal([false, true], placers.Select(p => p.fillInterior));
        // The hollow wall has 34 crates and the filled one 27; a change to size or spacing in the
        // shipped file changes these numbers.
        Assert.Equal([34, 27], placers.Select(p => p.GetObjectCount()));
        foreach (BoxObjectPlacer placer in placers)
        {
            Assert.Equal(placer.GetObjectCount(), placer.Transform.ChildCount);
            for (int i = 0; i < placer.Transform.ChildCount; i++)
            {
                Collider crate = placer.Transform.GetChild(i).SceneObject.GetComponent<Collider>()!;
                // A collider without a rigid body is static, and one that is no trigger blocks
                // what runs into it.
                Assert.Null(crate.AttachedRigidBody);
                Assert.False(crate.isTrigger);
            }
        }

        // Straight through the shell wall is blocked: the path goes round it, never over its footprint.
        NavigationMesh mesh = NavigationMesh.Active!;
        Transform wall = placers[0].Transform;
        // Half the outer extent of the wall. With size 4, spacing 1 and a CrateFill of 0.9 this
        // would be (4 - 0.1) / 2 = 1.95, slightly less than half the size because the crates do
        // not fill their cells.
        Vector3 half = (placers[0].size + placers[0].spacing * (PlaygroundCrates.CrateFill - 1f)) / 2f;
        // Both ends lie 0.8 units outside the wall on opposite sides with the same X, so the
        // straight line between them runs through its middle.
        var from = new Vector3(wall.Position.X, 0f, wall.Position.Z + half.Z + 0.8f);
        var to = new Vector3(wall.Position.X, 0f, wall.Position.Z - half.Z - 0.8f);
        var path = new NavigationPath();
        Assert.True(mesh.CalculatePath(from, to, path));
        Assert.Equal(NavigationPathStatus.Complete, path.Status);
        float length = 0f;
        for (int i = 1; i < path.CornerCount; i++)
        {
            Vector3 a = path.Corners[i - 1], b = path.Corners[i];
            length += Vector3.Distance(a, b);
            // Samples each leg of the path at every 2% of its length. The comparison is strict, so
            // a path that only touches the wall's edge passes.
            for (float t = 0f; t <= 1f; t += 0.02f)
            {
                Vector3 p = Vector3.Lerp(a, b, t);
                bool inside = MathF.Abs(p.X - wall.Position.X) < half.X && MathF.Abs(p.Z - wall.Position.Z) < half.Z;
                Assert.False(inside, $"path crosses the crate wall at {p}");
            }
        }

        // A path through the wall would be about as long as the straight line; more than one extra
        // unit shows a real detour.
        Assert.True(length > Vector3.Distance(from, to) + 1f, $"path of {length} units did not go round");
    }
}
