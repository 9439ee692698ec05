using System.Numerics;
using Engine;

public class EnemyAimTests
{
    [Fact]
    public void Aim_TurnsThePivotAtMostAimSpeedTimesTheFrame_AndEndsWithTheGunOnTheTarget()
    {
        using var run = new HeadlessRunner { FrameDelta = 0.1f };
        SceneObject level = EnemyScene.Level();
        EnemyController enemy = EnemyScene.Enemy(level, Vector3.Zero);
        var target = new SceneObject("Target", level.Transform);
        target.Transform.Position = new Vector3(6f, 1.3f, 0f);
        enemy.aimSpeed = 90f;
        enemy.characterRotation = 0f;
        run.RunFrames(2);
        enemy.target = target.Transform;

        // The gun hangs below the pivot, which turns first: the pivot's own turn is the one to bound.
        Quaternion before = enemy.aimPivot!.Rotation;
        for (int f = 0; f < 20; f++)
        {
            run.Frame();
            Quaternion now = enemy.aimPivot.Rotation;
            Assert.True(Rotations.Angle(before, now) <= 9.5f, $"frame {f}: turned {Rotations.Angle(before, now)} degrees");
            before = now;
        }

        Vector3 toTarget = Vector3.Normalize(target.Transform.Position - enemy.gunTf!.Position);
        Assert.True(Vector3.Dot(enemy.gunTf.Forward, toTarget) > 0.995f);
    }

    /// <summary>
    /// With the content's own turning speeds the pivot, the gun and the body's heading all move in the same
    /// frames; once they settle the barrel itself, not only the pivot, must point at the target, wherever it stands.
    /// </summary>
    [Theory]
    [InlineData(6f, 1.3f, 0f)]
    [InlineData(-4f, 3f, 5f)]
    [InlineData(0f, 1.45f, -6f)]
    [InlineData(2f, 0.4f, 1.5f)]
    [InlineData(-1.5f, 1.45f, -9f)]
    public void Aim_PointsTheBarrelAtTheTarget_OnceSettled(float x, float y, float z)
    {
        using var run = new HeadlessRunner { FrameDelta = 1f / 60f };
        SceneObject level = EnemyScene.Level();
        EnemyController enemy = EnemyScene.Enemy(level, Vector3.Zero, Rotations.Euler(0f, 180f, 0f));
        var target = new SceneObject("Target", level.Transform);
        target.Transform.Position = new Vector3(x, y, z);
        run.RunFrames(2);
        enemy.target = target.Transform;

        run.RunFrames(600);

        Transform barrel = enemy.barrel!;
        Vector3 toTarget = Vector3.Normalize(target.Transform.Position - barrel.Position);
        float error = MathF.Acos(Math.Clamp(Vector3.Dot(barrel.Forward, toTarget), -1f, 1f)) * 180f / MathF.PI;
        // The gun turns about its grip while the muzzle sits a little above that line: close targets see a degree or so of parallax.
        Assert.True(error < 2f, $"barrel {barrel.Forward} is {error} degrees off the target direction {toTarget}");
    }

    [Fact]
    public void Aim_TurnsTheBodysHeadingLevelTowardTheTarget_AtCharacterRotation()
    {
        using var run = new HeadlessRunner { FrameDelta = 0.1f };
        SceneObject level = EnemyScene.Level();
        EnemyController enemy = EnemyScene.Enemy(level, Vector3.Zero);
        var target = new SceneObject("Target", level.Transform);
        target.Transform.Position = new Vector3(6f, 3f, 0f);
        enemy.characterRotation = 60f;
        run.RunFrames(2);
        enemy.target = target.Transform;

        Transform body = enemy.characterController!.rb!.Transform;
        run.RunFrames(5);
        float turned = Rotations.Angle(Quaternion.Identity, body.Rotation);
        Assert.InRange(turned, 20f, 31f);

        // The look rotation toward a raised target is pitched; only its heading is kept, so the last degrees come slowly.
        run.RunFrames(45);
        Assert.Equal(0f, body.Forward.Y, 3);
        Assert.True(Vector3.Dot(body.Forward, Vector3.UnitX) > 0.998f, $"heading {body.Forward}");
    }

    [Fact]
    public void Aim_LeavesEverythingStill_WithoutATarget()
    {
        using var run = new HeadlessRunner();
        SceneObject level = EnemyScene.Level();
        EnemyController enemy = EnemyScene.Enemy(level, Vector3.Zero);
        run.RunFrames(3);
        Quaternion heading = enemy.characterController!.rb!.Transform.Rotation;

        run.RunFrames(30);

        Assert.True(Rotations.Angle(heading, enemy.characterController.rb.Transform.Rotation) < 0.5f);
    }
}
