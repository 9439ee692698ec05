using System.Numerics;
using Engine;

/// <summary>
/// Builds a level from its file into the scene: a root with the aim input, the level rules and the camera
/// framing; the aim ray on its own object at its start pose; every placed template; then the wiring (the
/// hero flies the ray, the aim input turns it, enemies aim at the hero). The tree is built inactive and
/// switched on at the end, so every component wakes up with its references in place.
/// </summary>
public static class LevelBuilder
{
    /// <summary>Outline width of cuttable objects in a level, world units.</summary>
    public const float OutlineWidth = 0.08f;

    /// <summary>Name of the child of the hero that enemies aim at.</summary>
    public const string AimTargetName = "Aim Target";

    /// <summary>The aim ray's world rotation at the level's start.</summary>
    public static Quaternion StartRotation(AimStart aim) => Rotations.Euler(-aim.Pitch, aim.Yaw, 0f);

    /// <summary>The rotation a turn gives from a start rotation (turn about world axes).</summary>
    public static Quaternion Turned(Quaternion start, AimTurn turn) => Rotations.Compose(Rotations.Euler(-turn.Pitch, turn.Yaw, 0f), start);

    /// <summary>
    /// Builds <paramref name="file"/>'s level; <paramref name="number"/> is its place in the catalogue from 1
    /// (0: none). With <paramref name="collectAfter"/> the garbage of the level it replaces is collected at
    /// the start of the next frame; a scratch engine playing beside the game passes false, because a full
    /// collection stops every thread of the process, the game's too.
    /// </summary>
    public static LevelController Instantiate(LevelFile file, int number = 0, bool collectAfter = true)
    {
        // Whatever played before may leave slow motion behind (a replay in mid-flight) and part of a physics
        // step: the level starts in normal time, on a whole step.
        TimeScaler.Restore();
        Time.RestartPhysicsClock();
        var root = new SceneObject("Level " + file.Name);
        root.SetActive(false);
        // Before the aim input, so a press is read with the sensitivity chosen for it.
        var sensitivity = root.AddComponent<AimSensitivity>();
        var player = root.AddComponent<PlayerController>();
        player.sensitivity = AimContent.AimSensitivity;
        sensitivity.player = player;
        var level = root.AddComponent<LevelController>();
        var framing = root.AddComponent<LevelCamera>();
        framing.position = file.Camera.Position;
        framing.lookAt = file.Camera.LookAt;
        framing.fieldOfView = file.Camera.FieldOfView;
        var hud = root.AddComponent<PlayHud>();
        hud.level = level;
        hud.number = number;
        hud.levelName = file.Name;
        hud.showHint = number == 1;

        ContentLibrary.TryGet(AimContent.AimRay, out SceneObject rayTemplate);
        SceneObject rayObject = SceneObject.Instantiate(rayTemplate, file.Aim.Position, StartRotation(file.Aim), root.Transform);
        var ray = rayObject.GetComponent<ReflectiveRay>()!;
        ray.maxLength = file.Aim.MaxLength;

        ZuravezozuRadController? hero = null;
        foreach (LevelObjectEntry entry in file.Objects)
        {
            ContentLibrary.TryGet(entry.Template, out SceneObject template);
            SceneObject obj = SceneObject.Instantiate(template, entry.Position, Rotations.Euler(entry.Rotation), root.Transform);
            if (entry.Name != null)
            {
                obj.Name = entry.Name;
            }

            if (entry.Size is { } size)
            {
                obj.Transform.LocalScale = size;
            }

            foreach (LevelFieldValue value in entry.Fields)
            {
                LevelFieldSetter.Apply(obj, value);
            }

            hero ??= obj.GetComponent<ZuravezozuRadController>();
        }

        hero!.ray = ray;
        player.ray = ray;
        player.zuravezozuRad = hero;
        Transform aimTarget = hero.Transform.Find(AimTargetName) ?? hero.Transform;
        foreach (EnemyController enemy in root.GetComponentsInChildren<EnemyController>(true))
        {
            enemy.target ??= aimTarget;
        }

        // Levels are seen from high above: outlines as drawn at the component's default would be a hairline.
        foreach (DestructableObject cuttable in root.GetComponentsInChildren<DestructableObject>(true))
        {
            cuttable.outlineW = MathF.Max(cuttable.outlineW, OutlineWidth);
        }

        root.SetActive(true);
        // Once the level's theme has dressed the blocks in their materials.
        ArenaWalls.Merge(root.Transform);
        // Collect at the start of the next frame, once a replaced level is gone: a level's cuts allocate
        // enough to start a collection, and it should not land in the middle of a slow-motion cut.
        if (collectAfter) MainThread.Post(CollectBetweenLevels);
        return level;
    }

    private static void CollectBetweenLevels() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
}
