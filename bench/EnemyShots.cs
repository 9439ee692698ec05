/*
 * Stages enemies, an explosive and two catalogue levels in a real window and writes PNG pictures
 * of them at chosen moments. Run plays the scenes one after another, and each opens an engine host
 * and a window of its own, which are disposed before the next scene begins. Within a scene the
 * pattern is to build the objects, let them settle, trigger the event, advance a counted number of
 * frames and save. Step advances time by a fixed amount per frame, so the frame counts between
 * pictures set which moment is shown.
 */
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Physics;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// <c>enemy-shots [out-dir]</c>: opens a window (run under xvfb-run without a display) and photographs what
/// the enemies' content does: two gunmen sliced mid-tumble with their blood, the same halves a few
/// seconds later as greyed soft remains on the floor, and an explosive going off among three gunmen.
/// </summary>
public static class EnemyShots
{
    private const float Frame = 1f / 60f;

    public static int Run(string[] args)
    {
        // A null folder ends the run with exit code 1 before any window is opened.
        if (ShotStudio.OutputFolder(args) is not { } outDir) return 1;
        Cuts(outDir);
        Blast(outDir);
        InLevel(outDir, "02-three-in-a-row.json", "level-three-in-a-row");
        InLevel(outDir, "05-powder-keg.json", "level-powder-keg");
        return 0;
    }

    private static void Cuts(string outDir)
    {
        using var host = new EngineHost(persistSettings: false);
        using var window = ShotStudio.OpenWindow(900, 1000);
        Camera camera = ShotStudio.CameraAndSun(40f);
        SceneObject level = Level();
        EnemyController left = Enemy(level, new Vector3(-0.8f, 0f, 0f), 200f);
        EnemyController right = Enemy(level, new Vector3(0.9f, 0f, 0.3f), 150f);
        Step(host, window, 40);

        // The hero's plane: through its body, containing its slanted flight.
        left.destructable!.CutObject(left.Transform.Position + new Vector3(0f, 1.15f, 0f), Vector3.Normalize(new Vector3(0.35f, 1f, 0f)));
        right.destructable!.CutObject(right.Transform.Position + new Vector3(0f, 0.9f, 0f), Vector3.Normalize(new Vector3(-0.2f, 1f, 0.15f)));
        // Slow motion for the first picture: the physics step shrinks by the same factor as the
        // time scale, so slowed frames keep their usual share of physics steps and the tumble
        // stays smooth. The 30 frames below cover 0.5 s at full speed, but only about 0.175 s at
        // 0.35.
        Time.Scale = 0.35f;
        Time.PhysicsStep = Time.PhysicsStepInterval * Time.Scale;
        ShotStudio.Aim(camera, new Vector3(0.4f, 2.1f, -4.6f), new Vector3(0f, 0.8f, 0f));
        Step(host, window, 30);
        ShotStudio.Save(host, window, Path.Combine(outDir, "enemy-cut-halves.png"));

        // Both values go back together, so the 300 frames that follow are 5 s at full speed.
        Time.Scale = 1f;
        Time.PhysicsStep = Time.PhysicsStepInterval;
        Step(host, window, 300);
        ShotStudio.Aim(camera, new Vector3(0.6f, 3.6f, -4.8f), new Vector3(0f, 0.2f, 0.4f));
        ShotStudio.Save(host, window, Path.Combine(outDir, "enemy-soft-remains.png"));
    }

    private static void Blast(string outDir)
    {
        using var host = new EngineHost(persistSettings: false);
        using var window = ShotStudio.OpenWindow(900, 1000);
        Camera camera = ShotStudio.CameraAndSun(40f);
        SceneObject level = Level();
        Assert(ContentLibrary.TryGet(ExplosiveTemplate.TemplateName, out SceneObject template), "no explosive template");
        var explosive = SceneObject.Instantiate(template, new Vector3(0f, 0f, 0.5f), Quaternion.Identity, level.Transform).GetComponentInChildren<Explosive>()!;
        Enemy(level, new Vector3(-1.6f, 0f, 0.2f), 120f);
        Enemy(level, new Vector3(1.5f, 0f, 1.2f), 230f);
        Enemy(level, new Vector3(0.4f, 0f, 2.4f), 190f);
        ShotStudio.Aim(camera, new Vector3(0.5f, 3f, -6f), new Vector3(0f, 1f, 0.8f));
        Step(host, window, 40);
        ShotStudio.Save(host, window, Path.Combine(outDir, "explosive-before.png"));

        // Cutting the explosive is what sets it off. The pictures come 9 frames (0.15 s) and then
        // 159 frames (2.65 s) after the cut.
        explosive.destructableObject!.CutObject(explosive.Transform.Position + Vector3.UnitY, Vector3.UnitY);
        Step(host, window, 9);
        ShotStudio.Save(host, window, Path.Combine(outDir, "explosive-blast.png"));
        Step(host, window, 150);
        ShotStudio.Aim(camera, new Vector3(0.5f, 7f, -9f), new Vector3(0f, 0f, 1f));
        ShotStudio.Save(host, window, Path.Combine(outDir, "explosive-after.png"));
    }

    /// <summary>A catalogue level played with its stored aim, photographed as its enemies fall.</summary>
    private static void InLevel(string outDir, string fileName, string name)
    {
        string path = Path.Combine(LevelCatalogue.DefaultFolder, fileName);
        LevelFile? file = LevelFileReader.ReadFile(path, out string? error);
        // An unreadable level prints its error and is skipped; Run carries on with the next one.
        if (file == null)
        {
            Console.Error.WriteLine(error);
            return;
        }

        using var host = new EngineHost(persistSettings: false);
        using var window = ShotStudio.OpenWindow(720, 1280);
        ShotStudio.CameraAndSun(null);
        LevelController level = LevelBuilder.Instantiate(file);
        Step(host, window, 30);

        Transform ray = level.Ray!.Transform;
        // The stored aim has to be on the ray before ReleaseAim is called. A level without a
        // solution gets a zero turn.
        ray.Rotation = LevelBuilder.Turned(ray.Rotation, file.Solution ?? new AimTurn(0f, 0f));
        Step(host, window, 2);
        level.Player!.ReleaseAim();
        // Counted before any frame runs after the release, so the first drop below this number
        // marks the first enemy down.
        int enemies = level.EnemiesLeft;
        bool firstShot = false;
        // Gives up after 1200 passes, 20 s of frames, if enemies remain. The 12 frames stepped
        // before the first picture are not counted in f. If no enemy falls, that picture is not
        // written, while the later two are saved either way.
        for (int f = 0; f < 1200 && level.EnemiesLeft > 0; f++)
        {
            Step(host, window, 1);
            if (!firstShot && level.EnemiesLeft < enemies)
            {
                Step(host, window, 12);
                ShotStudio.Save(host, window, Path.Combine(outDir, name + "-first-down.png"));
                firstShot = true;
            }
        }

        Step(host, window, 10);
        ShotStudio.Save(host, window, Path.Combine(outDir, name + "-all-down.png"));
        Step(host, window, 240);
        ShotStudio.Save(host, window, Path.Combine(outDir, name + "-after.png"));
    }

    private static EnemyController Enemy(SceneObject level, Vector3 position, float heading)
    {
        Assert(ContentLibrary.TryGet(EnemyTemplate.TemplateName, out SceneObject template), "no enemy template");
        return SceneObject.Instantiate(template, position, Rotations.AngleAxis(heading, Vector3.UnitY), level.Transform)
            .GetComponent<EnemyController>()!;
    }

    private static SceneObject Level()
    {
        var level = new SceneObject("Level");
        // The collider gives the enemies and the cut halves something to rest on.
        ShotStudio.Floor(16f, level.Transform).AddComponent<BoxCollider>();
        return level;
    }

    private static void Step(EngineHost host, DesktopHost window, int frames)
    {
        // Draws after each engine frame, so the window shows every step; 40 frames are about 0.67
        // s.
        for (int i = 0; i < frames; i++)
        {
            host.Frame(Frame);
            window.Draw(host);
        }
    }

    private static void Assert(bool condition, string what)
    {
        if (!condition)
        {
            throw new InvalidOperationException("enemy-shots: " + what);
        }
    }
}
