/*
 * Follows the hero from the release of the aim through the flight along the reflected path, the
 * cuts on the way, and the fall or death that ends it. Each test loads a level, releases the aim
 * and advances whole frames, reading the hero's state beside the global time scale and physics
 * step. Flight runs in slow motion, so the tests keep real seconds and scaled seconds apart, and
 * each way of ending the flight must bring the time scale back to 1.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Game.Tests.Support;

namespace Game.Tests.Aim;

public sealed class HeroTests : IDisposable
{
    /// <summary>
    /// Real seconds per frame, which stay the same whatever the time scale is.
    /// </summary>
    private const float Real = GameEngine.FrameDelta;

    private readonly GameEngine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Returns with the aim already released; tests that need the idle hero or extra objects load
    /// the level themselves.
    /// </summary>
    private LevelController Launch(float maxLength = 12f)
    {
        var level = TestLevels.Load(engine, TestLevels.Json(maxLength: maxLength));
        TestLevels.Release(engine);
        return level;
    }

    [Fact]
    public void Release_StartsTheFlight_InDeepSlowMotion_WithPhysicsStepsKeptInRealTime()
    {
        var level = TestLevels.Load(engine, TestLevels.Json());
        var hero = level.Hero!;
        Assert.True(hero.IsIdle);
        Assert.Equal(1f, Time.Scale);

        TestLevels.Release(engine);

        Assert.True(hero.IsFlying);
        Assert.Equal(hero.flyingTimeScale, Time.Scale);
        // A step shortened by the same factor as time still comes once per PhysicsStepInterval of
        // real time, so collisions are checked as often as at normal speed.
        Assert.Equal(Time.PhysicsStepInterval * hero.flyingTimeScale, Time.PhysicsStep, 6);
    }

    [Fact]
    public void Flight_AcceleratesInRealTime_UpToSpeedPerRealSecond()
    {
        // The long path keeps the hero in flight through all the frames below. CurrentSpeed is per
        // scaled second, so multiplying it by the scale gives the speed per real second.
        var hero = Launch(maxLength: 40f).Hero!;
        float scale = hero.flyingTimeScale;

        // Past the release frame the frame delta is scaled: each real frame adds speedIncrease x scale x the frame.
        float before = hero.CurrentSpeed * scale;
        engine.Frame();
        Assert.Equal(before + hero.speedIncrease * scale * Real, hero.CurrentSpeed * scale, 3);

        engine.Frames(64);
        Assert.Equal(hero.ScaledSpeed, hero.CurrentSpeed, 3);
        float at = hero.PathPosition;
        engine.Frame();
        // At the cap the slow motion cancels out: one frame covers speed times the real frame
        // time.
        Assert.Equal(hero.speed * Real, hero.PathPosition - at, 3);
    }

    [Fact]
    public void Flight_PlacesTheHeroOnThePath_FacingAlongItsLeg_AndDrawsOnlyAhead()
    {
        var level = Launch();
        var hero = level.Hero!;
        engine.Frames(20);

        Approx.Equal(level.Ray!.EvaluationPosition(hero.PathPosition), hero.Transform.Position);
        Approx.Equal(Vector3.UnitZ, hero.Transform.Forward);
        Assert.Equal(hero.PathPosition, level.Ray.minDrawDistance);

        // The ray draws before the hero moves in a frame, so the drawn path starts where the hero was.
        Approx.Equal(hero.Transform.Position, level.Ray.LinesInUse[0].GetPosition(0), hero.speed * Real * 1.01f);
    }

    [Fact]
    public void PassingTheEnd_EndsTheFlight_BackToNormalTime_AndTheHeroFalls()
    {
        var level = Launch(maxLength: 3f);
        var hero = level.Hero!;

        Assert.True(engine.Run.RunUntil(() => !hero.IsFlying, 2000));

        Assert.True(hero.FinishedReflectivePath());
        Assert.Equal(1f, Time.Scale);
        Assert.Equal(Time.PhysicsStepInterval, Time.PhysicsStep, 6);
        // The position may overshoot the 3-unit path, as the end is noticed only once it has been
        // passed.
        Assert.True(hero.PathPosition > 3f);
        Assert.True(hero.IsFalling || hero.IsIdle);
        Assert.Equal(Quaternion.Identity, hero.Transform.Rotation);

        // It comes down where the flight ended, not where the walking body was left, and stands idle.
        Assert.True(engine.Run.RunUntil(() => hero.IsIdle, 600));
        Assert.True(hero.Transform.Position.Z > -4f);
        Assert.InRange(hero.Transform.Position.Y, -0.1f, 0.4f);
    }

    [Fact]
    public void PathWithoutLength_EndsTheFlightInItsFirstFrame()
    {
        var level = TestLevels.Load(engine, TestLevels.Json());
        level.Ray!.maxLength = 0f;
        // Lets the ray take up the zero length before the release starts a flight on it.
        engine.Frame();

        TestLevels.Release(engine);

        Assert.True(level.Hero!.FinishedReflectivePath());
        Assert.False(level.Hero.IsFlying);
    }

    [Fact]
    public void Cut_CutsAlongTheHerosPlane_AndDeepensSlowMotionForAQuarterRealSecondAfterTheLastCut()
    {
        var level = TestLevels.Load(engine, TestLevels.Json(maxLength: 14f));
        var hero = level.Hero!;
        var cuts = new List<(float RealTime, Vector3 Position, Vector3 Normal)>();
        // Two thin plates 0.25 apart across the path, close enough for the second cut to fall
        // within the first one's slow-motion window.
        foreach (float z in new[] { -1f, -0.75f })
        {
            var target = AimScene.Cuttable(new Vector3(0f, 1f, z), new Vector3(1f, 1f, 0.1f));
            target.Cut += (p, n) => cuts.Add((Time.RealNow, p, n));
        }

        int cutSounds = 0;
        TestLevels.Release(engine);
        // Also stops when the flight ends, so a missed plate fails on the count below and not on
        // the frame limit.
        Assert.True(engine.Run.RunUntil(() => cuts.Count == 2 || !hero.IsFlying, 4000));
        Assert.Equal(2, cuts.Count);
        cutSounds = hero.cutSound!.PlayCount;
        float first = cuts[0].RealTime;
        float second = cuts[1].RealTime;
        // Both bounds matter. Under 0.25 s the second cut comes while the first window is open;
        // from 0.05 s on, the second window lasts until at least first + 0.30, so the check at
        // first + 0.26 falls between the two ends.
        Assert.InRange(second - first, 0.05f, 0.24f);
        Assert.Equal(hero.flyingTimeScale / 5f, Time.Scale, 5);
        Approx.Equal(Vector3.UnitY, cuts[0].Normal);
        Assert.Equal(1f, cuts[0].Position.Y, 3);
        Assert.Equal(2, cutSounds);

        // Still deep past the first cut's quarter second: the second cut restarted the window.
        engine.Run.RunUntil(() => Time.RealNow >= first + 0.26f, 100);
        Assert.Equal(hero.flyingTimeScale / 5f, Time.Scale, 5);
        // 0.02 s past the end of the second window, time returns to the flight's own scale, not to
        // 1.
        engine.Run.RunUntil(() => Time.RealNow >= second + 0.27f, 100);
        Assert.Equal(hero.flyingTimeScale, Time.Scale, 5);
    }

    [Fact]
    public void ContactWithSomethingUncuttable_OrOutsideTheFlight_CutsNothing()
    {
        var level = TestLevels.Load(engine, TestLevels.Json(maxLength: 14f));
        var hero = level.Hero!;
        int cuts = 0;
        // Set where the hero stands before the release; the five idle frames below let the contact
        // happen outside the flight.
        var beside = AimScene.Cuttable(new Vector3(0f, 1f, -6.5f), new Vector3(0.4f, 0.4f, 0.4f));
        beside.Cut += (_, _) => cuts++;
        var plain = new SceneObject("Plain Box");
        plain.Transform.Position = new Vector3(0f, 1f, -2f);
        plain.AddComponent<BoxCollider>();
        engine.Frames(5);

        TestLevels.Release(engine);
        // Getting past 6 units also shows that the plain box does not stop the hero.
        engine.Run.RunUntil(() => hero.PathPosition > 6f, 4000);

        // The box at the start was touched while idle; the plain box has nothing to cut.
        Assert.Equal(0, cuts);
        // Without a cut the scale must not drop to the deeper slow motion.
        Assert.Equal(hero.flyingTimeScale, Time.Scale, 5);
    }

    [Fact]
    public void BulletHitInFlight_KillsTheHero_EndsTheFlight_AndNothingRevivesIt()
    {
        var hero = Launch().Hero!;
        engine.Frames(10);

        hero.BulletHit(default);

        Assert.True(hero.IsDead());
        Assert.True(hero.FinishedReflectivePath());
        Assert.Equal(1f, Time.Scale);
        Assert.False(hero.animator!.Enabled);
        Assert.True(hero.ragdollController!.Enabled);

        // A second hit and a new start signal both come after death, and neither may change the
        // state. The 120 frames also give the graying time to reach 1.
        hero.BulletHit(default);
        hero.FollowPathEvent.InvokeTrigger();
        engine.Frames(120);
        Assert.True(hero.IsDead());
        Assert.Equal(1f, hero.characterRenderer!.Materials[0].GrayOut, 3);
    }

    [Fact]
    public void LevelDestroyedMidFlight_LeavesNormalTimeBehind()
    {
        var level = Launch();
        engine.Frames(10);
        Assert.Equal(level.Hero!.flyingTimeScale, Time.Scale);

        // The time scale is global and outlives the level, so destroying the level has to restore
        // it; otherwise whatever comes next would run in slow motion.
        SceneObject.Destroy(level.SceneObject);
        engine.Frame();

        Assert.Equal(1f, Time.Scale);
        Assert.Equal(Time.PhysicsStepInterval, Time.PhysicsStep, 6);
    }

    [Fact]
    public void FollowPathEvent_DoesNothing_WhileFalling()
    {
        var hero = Launch(maxLength: 2f).Hero!;
        engine.Run.RunUntil(() => hero.FinishedReflectivePath(), 2000);
        // Compared exactly at the end: an ignored trigger moves the hero by nothing and does not
        // restart the path at 0.
        float at = hero.PathPosition;

        hero.FollowPathEvent.InvokeTrigger();
        engine.Frames(3);

        Assert.False(hero.IsFlying);
        Assert.Equal(at, hero.PathPosition);
    }
}
