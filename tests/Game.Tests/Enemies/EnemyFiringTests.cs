/*
 * Checks when enemies shoot, how their bullets fly and how the level's bullet pool hands them out
 * and takes them back. Shots are not reported by the enemy; WatchShots infers them by stepping
 * frames and noting when a pooled bullet becomes active. FirstShown picks a bullet in flight for
 * the tests that follow a single one, and AssertNoBulletTwice looks inside the pool after each
 * frame. Each test has its own runner and level, and the pool is looked up through the current
 * engine host.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using Korvane.Utils;

public class EnemyFiringTests
{
    private const float Frame = 1f / 60f;

    /// <summary>The times (scaled) at which bullets left, watched as pooled bullets becoming visible.</summary>
    private static List<float> WatchShots(HeadlessRunner run, SceneObject level, float seconds)
    {
        var shots = new List<float>();

        // Bullets already in flight are not new shots.
        var visible = new HashSet<Bullet>(level.GetComponentsInChildren<Bullet>());
        int frames = (int)MathF.Round(seconds / Frame);
        for (int f = 0; f < frames; f++)
        {
            run.Frame(Frame);
            // Inactive bullets are included so that one returned to the pool is seen as hidden and
            // dropped from the set; otherwise its next shot would not count as new.
            foreach (Bullet bullet in level.GetComponentsInChildren<Bullet>(includeInactive: true))
            {
                bool shown = bullet.SceneObject.ActiveSelf;
                // Add returns true only when the bullet was not in the set, so a bullet that stays
                // visible over many frames counts once.
                if (shown && visible.Add(bullet))
                {
                    shots.Add(Time.Now);
                }
                else if (!shown)
                {
                    visible.Remove(bullet);
                }
            }
        }

        return shots;
    }

    [Fact]
    public void Fire_RunsOneLoopWithShotsAFewTenthsOfASecondApart_EvenWhenCalledTwice()
    {
        using var run = new HeadlessRunner { FrameDelta = Frame };
        SceneObject level = EnemyScene.Level();
        EnemyController enemy = EnemyScene.Enemy(level, Vector3.Zero);
        run.RunFrames(3);

        float firedAt = Time.Now;
        enemy.Fire();
        // The second call must not start a second loop, which would put shots closer together than
        // the shortest gap and fail the checks below.
        enemy.Fire();
        List<float> shots = WatchShots(run, level, 4f);

        // Gaps of 0.1 to 0.5 s over 4 s give between 8 and 40 shots.
        Assert.InRange(shots.Count, 8, 40);
        // One frame of slack on both sides, because a shot is only noticed once the frame it falls
        // in has been stepped.
        Assert.InRange(shots[0] - firedAt, 0.1f - Frame, 0.5f + Frame);
        for (int i = 1; i < shots.Count; i++)
        {
            Assert.InRange(shots[i] - shots[i - 1], 0.1f - Frame, 0.5f + Frame);
        }

        Assert.Single(EnemyScene.ChildrenNamed(level.Transform, "BulletPoolContainer"));
    }

    [Fact]
    public void Pool_IsSharedWithinALevel_AndMadeAfreshForTheNextLevel()
    {
        using var run = new HeadlessRunner { FrameDelta = Frame };
        SceneObject level = EnemyScene.Level();
        EnemyController first = EnemyScene.Enemy(level, Vector3.Zero);
        EnemyController second = EnemyScene.Enemy(level, new Vector3(2f, 0f, 0f));
        run.RunFrames(2);
        first.Fire();
        second.Fire();
        Assert.NotEmpty(WatchShots(run, level, 1f));
        // Both enemies have fired by now, yet the level holds a single container.
        Assert.Single(EnemyScene.ChildrenNamed(level.Transform, "BulletPoolContainer"));

        SceneObject.Destroy(level);
        // Lets the destruction of the old level take effect before the next one is built.
        run.RunFrames(1);
        SceneObject next = EnemyScene.Level();
        EnemyController third = EnemyScene.Enemy(next, Vector3.Zero);
        run.RunFrames(2);
        third.Fire();
        List<float> shots = WatchShots(run, next, 1f);

        SceneObject container = Assert.Single(EnemyScene.ChildrenNamed(next.Transform, "BulletPoolContainer"));
        Assert.NotEmpty(shots);
        // A pool kept from the destroyed level would hand out destroyed bullets, so each one in
        // the new container is checked, inactive ones included.
        Assert.All(container.GetComponentsInChildren<Bullet>(includeInactive: true), bullet => Assert.False(bullet.IsDestroyed));
    }

    [Fact]
    public void Fire_GoesOn_AfterACutThatMissedTheBody()
    {
        using var run = new HeadlessRunner { FrameDelta = Frame };
        SceneObject level = EnemyScene.Level();
        EnemyController enemy = EnemyScene.Enemy(level, Vector3.Zero);
        enemy.cutBounds = new Bounds(new Vector3(0f, 2f, 0f), new Vector3(1f, 4f, 1f));
        run.RunFrames(3);
        enemy.Fire();
        Assert.NotEmpty(WatchShots(run, level, 1f));

        // The widened cut box reaches up to this plane, which still passes above the body, so the
        // enemy survives and its firing loop has to go on.
        enemy.destructable!.CutObject(new Vector3(0f, 3.5f, 0f), Vector3.UnitY);

        Assert.False(enemy.IsDead());
        Assert.NotEmpty(WatchShots(run, level, 1f));
    }

    [Fact]
    public void Fire_DoesNothing_OnADeadEnemy()
    {
        using var run = new HeadlessRunner { FrameDelta = Frame };
        SceneObject level = EnemyScene.Level();
        EnemyController enemy = EnemyScene.Enemy(level, Vector3.Zero);
        run.RunFrames(3);
        enemy.explosiveReceiver!.Explode(new Vector3(0f, 0.5f, -1f), 5f, 5f);
        Assert.True(enemy.IsDead());

        // The blast has already killed the enemy, so this call must start no loop.
        enemy.Fire();

        Assert.Empty(WatchShots(run, level, 2f));
    }

    [Fact]
    public void Bullets_FlyAlongTheGunAtBulletSpeed()
    {
        using var run = new HeadlessRunner { FrameDelta = Frame };
        SceneObject level = EnemyScene.Level();
        EnemyController enemy = EnemyScene.Enemy(level, Vector3.Zero);
        run.RunFrames(3);
        enemy.Fire();

        Bullet? flying = null;
        // The condition also stores the bullet it finds, so the wait ends with that bullet in
        // hand, or with null after 120 frames.
        run.RunUntil(() => (flying = FirstShown(level)) != null, 120);

        Assert.NotNull(flying);
        Assert.Equal(enemy.bulletSpeed, flying!.velocity.Length(), 3);
        Assert.True(Vector3.Dot(Vector3.Normalize(flying.velocity), enemy.gunTf!.Forward) > 0.99f);
    }

    [Fact]
    public void Pool_NeverHoldsABulletTwice_WhenTimedOutBulletsAreReusedAndThenHit()
    {
        using var run = new HeadlessRunner { FrameDelta = Frame };
        SceneObject level = EnemyScene.Level();
        EnemyController enemy = EnemyScene.Enemy(level, Vector3.Zero);
        run.RunFrames(3);
        enemy.Fire();

        // Shots into open space time out after 5 s and go back to the pool while their shots still exist;
        // then a wall makes every reused bullet hit.
        for (int f = 0; f < 7 * 60; f++)
        {
            run.Frame(Frame);
            AssertNoBulletTwice();
        }

        Vector3 ahead = enemy.barrel!.Position + enemy.gunTf!.Forward * 3f;
        // Turned to match the gun, so that the wall stands square across the line of fire.
        EnemyScene.Wall(level, ahead, new Vector3(8f, 8f, 0.5f)).Transform.Rotation = enemy.gunTf.Rotation;
        for (int f = 0; f < 6 * 60; f++)
        {
            run.Frame(Frame);
            AssertNoBulletTwice();
        }
    }

    [Fact]
    public void Bullet_ReturnsToThePoolRightAfterItsHit()
    {
        using var run = new HeadlessRunner { FrameDelta = Frame };
        SceneObject level = EnemyScene.Level();
        EnemyController enemy = EnemyScene.Enemy(level, Vector3.Zero);
        run.RunFrames(3);
        Vector3 ahead = enemy.barrel!.Position + enemy.gunTf!.Forward * 1.5f;
        EnemyScene.Wall(level, ahead, new Vector3(8f, 8f, 0.3f)).Transform.Rotation = enemy.gunTf.Rotation;
        enemy.Fire();

        Bullet? flying = null;
        run.RunUntil(() => (flying = FirstShown(level)) != null, 120);
        Assert.NotNull(flying);
        bool hit = false;
        // Subscribed once the bullet is already in flight; the wall is 1.5 units ahead of the
        // barrel, which leaves time to attach before the hit.
        flying!.hit += _ => hit = true;
        run.RunUntil(() => hit, 120);
        Assert.True(hit);

        // Taken back by the routines of the frame of the hit at the latest by the next frame's.
        if (flying.SceneObject.ActiveSelf)
        {
            run.Frame(Frame);
        }

        Assert.False(flying.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The search leaves out inactive objects, so the first bullet found is one in flight; null
    /// means that none is.
    /// </summary>
    private static Bullet? FirstShown(SceneObject level)
    {
        foreach (Bullet bullet in level.GetComponentsInChildren<Bullet>())
        {
            return bullet;
        }

        return null;
    }

    private static void AssertNoBulletTwice()
    {
        ObjectPooling<Bullet>? pool = EnemyBulletPool.Of(EngineHost.RequireCurrent()).Pool;
        // No pool exists until a bullet has been needed, and then there is nothing to check.
        if (pool == null)
        {
            return;
        }

        // The stack is a private field read by its name, so renaming it in the pool class breaks
        // this check at run time, not at compile time.
        var stack = (Stack<Bullet>)typeof(ObjectPooling<Bullet>)
            .GetField("pool", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(pool)!;
        var seen = new HashSet<Bullet>();
        foreach (Bullet bullet in stack)
        {
            Assert.True(seen.Add(bullet), $"{bullet.Name} is in the pool twice");
            // A bullet waiting in the pool has to be hidden; an active one would be in flight and
            // free for reuse at the same time.
            Assert.False(bullet.SceneObject.ActiveSelf);
        }
    }
}
