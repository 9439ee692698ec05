using Engine;

/// <summary>
/// The rules of a level, on the root of every level template. Once the aim is released the ray stops
/// outlining; once the hero's flight is over every standing enemy opens fire, once; the level is won as
/// soon as no enemy is alive (checked first, so a frame where both sides fall is a win) and lost as soon
/// as the hero is dead. It ends the level exactly once.
/// </summary>
public class LevelController : Korvane.LevelController
{
    private readonly List<EnemyController> enemies = new();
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

        if (EnemiesLeft == 0)
        {
            win = true;
            completed = true;
        }
        else if (zuravezozuRad.IsDead())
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
}
