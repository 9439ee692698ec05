using System.Numerics;
using Engine;

/// <summary>
/// Runs the heavy moments of play once in a scratch engine while the game starts: an aim, a release, a
/// cut, a blast that throws ragdolls, the halves turning soft. The first of each in a process otherwise
/// pays for compiling and loading its code (well over a hundred milliseconds for the first cut) inside a
/// frame of play. The scratch engine has its own scene, clocks, physics world and in-memory settings, on a
/// worker apart from the game's engine, which it may run beside while the game builds its scene and shows
/// its title screen; the game's play goes exactly as it would have without it. Only compiled code, loaded
/// types and the shared templates (all of them built here) stay.
/// </summary>
public static class FirstUseWarmUp
{
    // A hero with a straight aim, an enemy in its path to slice, and a keg with two enemies beside it.
    private const string ScratchLevel = """
        {"name": "Warm-up", "camera": {"position": [0, 21, -14.5], "lookAt": [0, 0, 0.8]},
         "aim": {"position": [0, 1, -6.5], "maxLength": 12}, "solution": {"yaw": 0, "pitch": 0},
         "objects": [
           {"template": "hero", "position": [0, 0, -6.5]},
           {"template": "floor", "position": [0, -0.25, 0], "size": [9, 0.5, 18]},
           {"template": "wall", "position": [4.75, 1.5, 0], "size": [0.5, 3, 19]},
           {"template": "enemy", "position": [0, 0, -1.5], "rotation": [0, 180, 0]},
           {"template": "explosive", "position": [0, 0, 3]},
           {"template": "enemy", "position": [-2.2, 0, 3.6], "rotation": [0, 180, 0]},
           {"template": "enemy", "position": [2.2, 0, 3.6], "rotation": [0, 180, 0]}
         ]}
        """;

    // Long frames, so the halves' one second of tumbling before they turn soft passes in a few of them.
    private const float LongFrame = 0.1f;

    private const int MaxConversionFrames = 120;

    /// <summary>
    /// Runs the warm-up; true when every moment it plays was reached (a cut, a blast, a soft body shown).
    /// Call it where no engine is current (on a worker started apart, see <see cref="EngineHost.RunApart{T}"/>);
    /// where one is current it does nothing and returns false, so it never plays inside another engine.
    /// </summary>
    public static bool Run()
    {
        if (EngineHost.Current is not null)
        {
            return false;
        }

        try
        {
            return WarmUp();
        }
        catch (Exception e)
        {
            // A fault here must not keep the game from starting: it only costs the first cut a slow frame.
            Log.Warning($"warm-up: {e.GetType().Name}: {e.Message}");
            return false;
        }
    }

    private static bool WarmUp()
    {
        LevelFile file = LevelFileReader.Parse("warm-up.json", ScratchLevel, out string? error)
            ?? throw new InvalidOperationException(error);
        using var run = new HeadlessRunner();

        // Every template, not only the scratch level's: the level files refer to them all.
        foreach (string name in ContentLibrary.Names)
        {
            ContentLibrary.TryGet(name, out _);
        }

        bool reached = Play(run, file);
        if (!reached)
        {
            // Play goes on, only its first cut or conversion may cost a frame more.
            Log.Warning("warm-up: the scratch level did not reach every moment of play it warms");
        }

        return reached;
    }

    private static bool Play(HeadlessRunner run, LevelFile file)
    {
        run.FrameDelta = HeadlessRunner.DefaultDelta;
        LevelController level = LevelBuilder.Instantiate(file, collectAfter: false);
        run.Frame();

        // Aim and release, so the drag, the path tracing and the start of a flight have run.
        var centre = new Vector2(Input.ScreenWidth, Input.ScreenHeight) * 0.5f;
        run.PointerPress(centre);
        run.Frame();
        run.PointerMove(centre + new Vector2(2f, 0f));
        run.Frame();
        run.PointerRelease();
        run.RunFrames(3);

        // The cut and the blast directly, rather than waiting for the slow-motion flight to reach them.
        IReadOnlyList<EnemyController> enemies = level.Enemies;
        Explosive[] kegs = level.GetComponentsInChildren<Explosive>();
        if (enemies.Count == 0 || kegs.Length == 0)
        {
            return false;
        }

        enemies[0].destructable!.CutObject(enemies[0].Transform.Position + new Vector3(0f, 1f, 0f), Vector3.Normalize(new Vector3(0.2f, 1f, 0.1f)));
        kegs[0].destructableObject!.CutObject(kegs[0].Transform.Position, Vector3.UnitY);
        bool allDown = true;
        foreach (EnemyController enemy in enemies)
        {
            allDown &= enemy.IsDead();
        }

        run.Frame();
        run.FrameDelta = LongFrame;
        for (int i = 0; i < MaxConversionFrames && !AnySoftBodyShown(); i++)
        {
            run.Frame();
        }

        // A few frames of the soft bodies wobbling, the ragdolls lying and the halves' grey-out.
        bool soft = AnySoftBodyShown();
        run.RunFrames(3);
        return allDown && soft;
    }

    private static bool AnySoftBodyShown()
    {
        SceneObject? soft = SceneObject.Find(SoftHalf.ObjectName);
        return soft is not null && soft.ActiveInHierarchy;
    }
}
