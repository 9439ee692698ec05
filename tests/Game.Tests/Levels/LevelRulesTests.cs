/*
 * Checks when a level counts as won or lost, and that its end is announced once. Load builds a
 * level from a few objects, starts counting its end events and runs one frame; a test then
 * releases the aim, kills enemies, hits or moves the hero, and runs more frames for the rules to
 * notice. Wins come from having no enemies left, while losses come from a dead hero, a hero
 * outside the arena, or a flight after which nothing gets decided. The last tests cover the wiring
 * between hero, ray and aim input that a loaded level provides.
 */
using System.Numerics;
using Engine;
using Game.Tests.Support;

namespace Game.Tests.Levels;

public sealed class LevelRulesTests : IDisposable
{
    private readonly GameEngine engine = new();

    public void Dispose() => engine.Dispose();

    // Two gunmen well away from the aim, which points along +z from (0, 1, -6.5).
    private const string TwoEnemies = """
        {"template": "enemy", "position": [-3, 0, 6]},
        {"template": "enemy", "position": [3, 0, 6]}
        """;

    private static int CountEnds(LevelController level)
    {
        int ends = 0;
        level.LevelEnded += _ => ends++;
        return ends;
    }

    /// <summary>
    /// Cuts the enemy one unit above its origin, through the same component a real hit would need.
    /// The tests run a frame afterwards before they look at the outcome.
    /// </summary>
    private static void Kill(EnemyController enemy) =>
        enemy.destructable!.CutObject(enemy.Transform.Position + new Vector3(0f, 1f, 0f), Vector3.UnitY);

    private LevelController Load(string objects, out Func<int> ends)
    {
        LevelController level = LevelBuilder.Instantiate(TestLevels.Parse(TestLevels.Json(objects)));
        // A lambda cannot capture an out parameter, so the count lives in a local and the caller
        // gets a function that reads its current value.
        int count = 0;
        level.LevelEnded += _ => count++;
        ends = () => count;
        // The handler is attached before this frame, because a level without enemies already ends
        // in it and the event would otherwise be missed.
        engine.Frame();
        return level;
    }

    [Fact]
    public void LevelWithoutEnemies_IsWonInItsFirstFrame_AndEndedOnce()
    {
        LevelController level = Load("", out Func<int> ends);
        // The extra frames would expose an end event raised again on each update.
        engine.Frames(30);

        Assert.True(level.Completed);
        Assert.True(level.IsVictory());
        Assert.Equal(1, ends());
    }

    [Fact]
    public void LastEnemyDeadDuringTheFlight_WinsAtOnce_BeforeTheFlightEnds()
    {
        LevelController level = Load(TwoEnemies, out Func<int> ends);
        TestLevels.Release(engine);
        Kill(level.Enemies[0]);
        engine.Frame();
        // One of two enemies is still standing, so the first kill must not decide anything.
        Assert.False(level.Completed);

        Kill(level.Enemies[1]);
        engine.Frame();

        Assert.True(level.Hero!.IsFlying);
        Assert.True(level.IsVictory());
        Assert.Equal(1, ends());
    }

    [Fact]
    public void HeroShotWithAnEnemyStanding_Loses()
    {
        LevelController level = Load(TwoEnemies, out Func<int> ends);
        Kill(level.Enemies[0]);
        engine.Frame();

        level.Hero!.BulletHit(default);
        engine.Frames(10);

        Assert.True(level.Completed);
        Assert.False(level.IsVictory());
        Assert.Equal(1, ends());
    }

    [Fact]
    public void LastEnemyAndHeroDeadInTheSameFrame_IsAWin()
    {
        LevelController level = Load(TwoEnemies, out Func<int> ends);
        Kill(level.Enemies[0]);
        engine.Frame();

        Kill(level.Enemies[1]);
        // Both deaths happen before the next frame, so the rules see them together and the win has
        // to take precedence over the loss.
        level.Hero!.BulletHit(default);
        engine.Frame();

        Assert.True(level.IsVictory());
        Assert.Equal(1, ends());
    }

    [Theory]
    [InlineData(20f, 1f, 0f, true)]      // over a side wall
    [InlineData(0f, 1f, -30f, true)]     // out through the front
    [InlineData(0f, -10f, 0f, true)]     // through the floor
    [InlineData(0f, 30f, 0f, false)]     // thrown up high: it falls back into the arena
    public void HeroOutOfTheArena_LosesTheLevel(float x, float y, float z, bool lost)
    {
        LevelController level = Load(TwoEnemies, out Func<int> ends);

        // The hero is moved without releasing the aim, so the arena rule is tested apart from any
        // flight. Height alone does not lose: y = 30 stays in play, while y = -10 is out.
        level.Hero!.Transform.Position = new Vector3(x, y, z);
        engine.Frames(2);

        Assert.Equal(lost, level.Completed);
        Assert.False(level.IsVictory());
        Assert.Equal(lost ? 1 : 0, ends());
    }

    [Fact]
    public void LevelUndecidedLongAfterTheFlight_IsLost()
    {
        // The gunman stands behind the back wall: its bullets hit the wall, the hero's flight misses it.
        LevelController level = Load("""
            {"template": "floor", "position": [0, -0.25, 14], "size": [9, 0.5, 6]},
            {"template": "enemy", "position": [0, 0, 13], "rotation": [0, 180, 0]}
            """, out Func<int> ends);
        // The gun behind the wall is out of reach; that rule is the next test's, so it waits here.
        level.outOfReachLossSeconds = float.MaxValue;
        TestLevels.Release(engine);
        Assert.True(engine.Run.RunUntil(() => level.Hero!.FinishedReflectivePath(), 3000));

        // Stops one second short of the limit; the two seconds run further down then end one
        // second past it.
        engine.Run.RunSeconds(level.undecidedLossSeconds - 1f);
        Assert.False(level.Completed, "decided before its time");
        // With an enemy standing and the hero alive, neither death rule applies, so only the time
        // limit can end this level.
        Assert.Equal(1, level.EnemiesLeft);
        Assert.False(level.Hero!.IsDead());

        engine.Run.RunSeconds(2f);
        Assert.True(level.Completed);
        Assert.False(level.IsVictory());
        Assert.Equal(1, ends());
    }

    [Fact]
    public void HeroOutOfEveryGunsLine_AfterTheFlight_IsLostWithinASecond()
    {
        // Behind the back wall the gunman cannot reach the hero: nothing can decide the level any more.
        LevelController hidden = Load("""
            {"template": "floor", "position": [0, -0.25, 14], "size": [9, 0.5, 6]},
            {"template": "enemy", "position": [0, 0, 13], "rotation": [0, 180, 0]}
            """, out _);
        TestLevels.Release(engine);
        Assert.True(engine.Run.RunUntil(() => hidden.Hero!.FinishedReflectivePath(), 3000));
        // The time limit plus half a second of slack is turned into a number of frames, so the
        // wait follows the level's own setting if that changes.
        Assert.True(engine.Run.RunUntil(() => hidden.Completed, (int)((hidden.outOfReachLossSeconds + 0.5f) / GameEngine.FrameDelta)));
        Assert.False(hidden.IsVictory());
        Assert.False(hidden.Hero!.IsDead());
    }

    [Fact]
    public void Release_SwitchesOutliningOff_ForTheRestOfTheLevel()
    {
        LevelController level = Load(TwoEnemies, out _);
        Assert.True(level.Ray!.VisualizeCollision);

        TestLevels.Release(engine);

        Assert.False(level.Ray.VisualizeCollision);
    }

    [Fact]
    public void Level_CollectsItsEnemiesHeroRayAndAimInput()
    {
        LevelController level = Load(TwoEnemies, out _);

        Assert.Equal(2, level.Enemies.Count);
        Assert.Equal(2, level.EnemiesLeft);
        // Hero and aim input must share one ray object, or the hero would fly a different path
        // from the one the player aimed.
        Assert.Same(level.Ray, level.Hero!.ray);
        Assert.Same(level.Ray, level.Player!.ray);
        Assert.Same(level.Hero, level.Player.zuravezozuRad);
        // The ray is not a child of the hero, so the hero's movement does not carry the aim along
        // with it.
        Assert.NotSame(level.Hero.Transform, level.Ray!.Transform.Parent);
        Approx.Equal(new Vector3(0f, 1f, -6.5f), level.Ray.Transform.Position);
    }
}
