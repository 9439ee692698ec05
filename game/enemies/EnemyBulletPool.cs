using Engine;
using Korvane.Utils;

/// <summary>The bullets every enemy of one engine host shares, and the scene object that holds them.</summary>
internal sealed class EnemyBulletPool
{
    public ObjectPooling<Bullet>? Pool;

    public Transform? Container;

    public static EnemyBulletPool Of(EngineHost host) => host.GetOrAddService(static _ => new EnemyBulletPool());
}
