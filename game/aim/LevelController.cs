using System.Numerics;
using Engine;

/// <summary>
/// The rules of a level, on the root of every level template. Once the aim is released the ray stops
/// outlining; once the hero's flight is over every standing enemy opens fire, once; the level is won as
/// soon as no enemy is alive (checked first, so a frame where both sides fall is a win) and lost as soon
/// as the hero is dead. It ends the level exactly once.
/// More losses keep a level from running for ever: the hero leaving the arena (thrown over a wall or
/// through the floor, it would fall for good), the hero out of every standing gun's line of fire for
/// <see cref="outOfReachLossSeconds"/> real seconds after the flight (behind an inner wall nothing can
/// decide the level any more), and a level still undecided <see cref="undecidedLossSeconds"/> real
/// seconds after the flight ended (bullets that missed).
/// </summary>
public class LevelController : Korvane.LevelController
{
    /// <summary>How far (world units) the hero may stray beyond the arena's static geometry before the level is lost.</summary>
    public const float ArenaMargin = 2f;

    /// <summary>Real seconds after the flight without a decision before the level counts as lost; designer-set.</summary>
    public float undecidedLossSeconds = 20f;

    /// <summary>Real seconds after the flight with no standing gun able to reach the hero before the level counts as lost; designer-set.</summary>
    public float outOfReachLossSeconds = 1f;

    private readonly List<EnemyController> enemies = new();
    private readonly List<Engine.Physics.Collider> arenaColliders = new();
    private Bounds? arena;
    private float undecidedSeconds;
    private float outOfReachSeconds;
    private ZuravezozuRadController? zuravezozuRad;
    private PlayerController? playerController;
    private ReflectiveRay? reflectiveRay;
    private bool playerFinishFlying;
    private bool completed;
    private bool win;

    /// <summary>The enemies that were active when the level was created, in depth-first order.</summary>
    public IReadOnlyList<EnemyController> Enemies => enemies;

    /// <summary>The hero of this level (the first one in its tree).</summary>
    public ZuravezozuRadController? Hero => zuravezozuRad;

    /// <summary>The aim ray of this level (the first one in its tree).</summary>
    public ReflectiveRay? Ray => reflectiveRay;

    /// <summary>The aim input on this level's root.</summary>
    public PlayerController? Player => playerController;

    /// <summary>True once the level has been decided.</summary>
    public bool Completed => completed;

    /// <summary>Enemies still alive.</summary>
    public int EnemiesLeft
    {
        get
        {
            int alive = 0;
            for (int i = 0; i < enemies.Count; i++)
            {
                if (!enemies[i].IsDead())
                {
                    alive++;
                }
            }

            return alive;
        }
    }

    public override bool IsVictory() => win;

    protected override void OnCreate()
    {
        enemies.Clear();
        SceneObject.GetComponentsInChildren(false, enemies);
        zuravezozuRad = SceneObject.GetComponentInChildren<ZuravezozuRadController>(true);
        playerController = GetComponent<PlayerController>();
        reflectiveRay = SceneObject.GetComponentInChildren<ReflectiveRay>(true);
    }

    protected override void OnFrame()
    {
        if (playerController!.TouchUp)
        {
            reflectiveRay!.VisualizeCollision = false;
        }

        if (zuravezozuRad!.FinishedReflectivePath() && !playerFinishFlying)
        {
            playerFinishFlying = true;
            for (int i = 0; i < enemies.Count; i++)
            {
                if (enemies[i].SceneObject.ActiveInHierarchy)
                {
                    enemies[i].Fire();
                }
            }
        }

        if (completed)
        {
            return;
        }

        if (playerFinishFlying)
        {
            undecidedSeconds += Time.UnscaledDelta;
            outOfReachSeconds = AnyGunReachesTheHero() ? 0f : outOfReachSeconds + Time.UnscaledDelta;
        }

        if (EnemiesLeft == 0)
        {
            win = true;
            completed = true;
        }
        else if (zuravezozuRad.IsDead() || HeroLeftTheArena() || outOfReachSeconds >= outOfReachLossSeconds
            || undecidedSeconds >= undecidedLossSeconds)
        {
            win = false;
            completed = true;
        }
        else
        {
            return;
        }

        EndLevel();
    }

    /// <summary>
    /// Whether a standing enemy has a clear line of fire from its barrel to what it aims at on the hero: the
    /// first thing a bullet's ray would meet on the way belongs to the hero.
    /// </summary>
    private bool AnyGunReachesTheHero()
    {
        for (int i = 0; i < enemies.Count; i++)
        {
            EnemyController enemy = enemies[i];
            if (enemy.IsDead() || !enemy.SceneObject.ActiveInHierarchy || !enemy.target.Exists() || !enemy.barrel.Exists()) continue;
            Vector3 from = enemy.barrel!.Position;
            Vector3 toTarget = enemy.target!.Position - from;
            float distance = toTarget.Length();
            if (!(distance > 1e-4f)) return true;
            if (!Engine.Physics.PhysicsQuery.Raycast(from, toTarget / distance, out var hit, distance + 1f, Bullet.HitLayers, Engine.Physics.TriggerRule.Ignore)) continue;
            if (hit.Collider.Transform.IsChildOf(zuravezozuRad!.Transform)) return true;
        }

        return false;
    }

    /// <summary>True once the hero is beyond the arena's sides or below its floor (there is no ceiling: what flies up falls back).</summary>
    private bool HeroLeftTheArena()
    {
        arena ??= ArenaBounds();
        if (arena is not { } box)
        {
            return false;
        }

        Vector3 p = zuravezozuRad!.Transform.Position;
        Vector3 min = box.Min - new Vector3(ArenaMargin);
        Vector3 max = box.Max + new Vector3(ArenaMargin);
        return !(p.X >= min.X && p.X <= max.X && p.Z >= min.Z && p.Z <= max.Z && p.Y >= min.Y);
    }

    /// <summary>The box around the level's static, solid colliders (floor, walls, obstacles), or null when it has none.</summary>
    private Bounds? ArenaBounds()
    {
        arenaColliders.Clear();
        SceneObject.GetComponentsInChildren(false, arenaColliders);
        Bounds? box = null;
        for (int i = 0; i < arenaColliders.Count; i++)
        {
            var c = arenaColliders[i];
            if (c.IsTrigger || c.AttachedRigidBody is not null || c.Bounds.Size == Vector3.Zero)
            {
                continue;
            }

            Bounds b = c.Bounds;
            if (box is { } sofar)
            {
                sofar.Encapsulate(b.Min);
                sofar.Encapsulate(b.Max);
                box = sofar;
            }
            else
            {
                box = b;
            }
        }

        arenaColliders.Clear();
        return box;
    }
}
