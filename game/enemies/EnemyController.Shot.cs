using Engine;
using Engine.Physics;
using Korvane;
using Korvane.Utils;

public partial class EnemyController
{
    /// <summary>
    /// One bullet in flight. It is taken back once, by whichever comes first: the first frame after it
    /// reports a hit, or the end of its lifetime. Whichever comes first also ends the other, so a bullet
    /// reused by a later shot is never taken back by this one as well.
    /// </summary>
    private sealed class Shot
    {
        private readonly EnemyController owner;
        private readonly Bullet bullet;
        private readonly ObjectPooling<Bullet> pool;
        private readonly Action<RayHit> hitListener;
        private bool hitFlag;
        private RoutineHandle timer;
        private RoutineHandle hitWait;

        public Shot(EnemyController owner, Bullet bullet)
        {
            this.owner = owner;
            this.bullet = bullet;
            pool = owner.bullets.Pool!;
            hitListener = OnHit;
        }

        public void Start()
        {
            timer = owner.StartRoutine(CommonCoroutine.Delay(BulletLifetime, false, TimedOut));
            hitFlag = false;
            bullet.hit += hitListener;
            hitWait = owner.StartRoutine(CommonCoroutine.WaitUntil(HasHit, HitTaken));
        }

        private bool HasHit() => hitFlag;

        private void OnHit(RayHit report) => hitFlag = true;

        private void HitTaken()
        {
            bullet.hit -= hitListener;
            owner.StopRoutine(timer);
            pool.Add(bullet);
        }

        private void TimedOut()
        {
            bullet.hit -= hitListener;
            owner.StopRoutine(hitWait);
            pool.Add(bullet);
        }
    }
}
