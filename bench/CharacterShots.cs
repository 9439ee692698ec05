/*
 * Builds posed characters in a real window and saves them as PNG pictures in the chosen folder.
 * Run creates the host, window and one camera, which the later shots share, then goes from single
 * poses to the line-up to the ragdolls. The four posed actors stay alive throughout, so each stage
 * switches them on or off to control who is in the picture. Time passes only when host.Frame is
 * called, so each pose needs some frames run before its picture is saved.
 */
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// <c>character-shots [out-dir]</c>: opens a window (run under xvfb-run without a display), poses the hero
/// and the gunman in each of their clips and saves one picture per pose, plus a line-up of all of them.
/// </summary>
public static class CharacterShots
{
    /// <summary>
    /// Returns 1 without opening a window when there is no output folder, and 0 once the last
    /// picture is saved.
    /// </summary>
    public static int Run(string[] args)
    {
        if (ShotStudio.OutputFolder(args) is not { } outDir) return 1;
        using var host = new EngineHost(persistSettings: false);
        using var window = ShotStudio.OpenWindow(900, 1000);

        var camera = Stage();
        var shots = new List<(string name, SceneObject[] actors, Vector3 eye, Vector3 target)>();

        // The four actors share x = 0 and z = 0 and would overlap if shown together. The cameras
        // stand at negative z, so 180 degrees turns an actor towards them and the added angle
        // shows it partly from the side.
        var heroIdle = Hero("hero idle", new Vector3(0f, 0f, 0f), 180f + 25f, null);
        var heroFlying = Hero("hero flying", new Vector3(0f, 0.4f, 0f), 180f + 70f, HumanoidAnimationGraphs.FlyingParameter);
        var heroFalling = Hero("hero falling", new Vector3(0f, 0.5f, 0f), 180f + 20f, HumanoidAnimationGraphs.FallingParameter);
        var gunman = Gunman("gunman aiming", new Vector3(0f, 0f, 0f), 180f + 35f);
        shots.Add(("hero-idle", [heroIdle], new Vector3(0f, 1.3f, -3.2f), new Vector3(0f, 0.9f, 0f)));
        shots.Add(("hero-flying", [heroFlying], new Vector3(0f, 1.4f, -3.2f), new Vector3(0f, 1.1f, 0f)));
        shots.Add(("hero-falling", [heroFalling], new Vector3(0f, 1.4f, -3.4f), new Vector3(0f, 1.3f, 0f)));
        shots.Add(("gunman-aiming", [gunman], new Vector3(0f, 1.3f, -3.2f), new Vector3(0f, 0.9f, 0f)));

        var all = new[] { heroIdle, heroFlying, heroFalling, gunman };
        foreach (var (name, actors, eye, target) in shots)
        {
            // IndexOf gives -1 for an actor not in this shot, which hides it.
            foreach (var a in all) a.SetActive(Array.IndexOf(actors, a) >= 0);
            ShotStudio.Aim(camera, eye, target);
            Shoot(host, window, Path.Combine(outDir, name + ".png"));
        }

        // Four actors 1.8 apart stand at -2.7, -0.9, 0.9 and 2.7, centred on x = 0. A fifth would
        // need a new start value to stay centred.
        float x = -2.7f;
        foreach (var a in all)
        {
            a.SetActive(true);
            // The height is kept, so the flying and falling heroes still hang above the ground.
            a.Transform.Position = new Vector3(x, a.Transform.Position.Y, 0f);
            x += 1.8f;
        }
        ShotStudio.Aim(camera, new Vector3(0f, 2.2f, -10f), new Vector3(0f, 0.9f, 0f));
        Shoot(host, window, Path.Combine(outDir, "lineup.png"));

        // The posed actors must be gone before the ragdolls are photographed around the same spot.
        foreach (var a in all) a.SetActive(false);
        Ragdolls(host, window, camera, outDir);
        return 0;
    }

    // A hero and a gunman go limp mid-pose, one of them shoved, and are photographed once they lie still.
    private static void Ragdolls(EngineHost host, DesktopHost window, Camera camera, string outDir)
    {
        // The top of this box is at y = 0, so the limp bodies come to rest at ground level.
        var floor = new SceneObject("Floor Collider");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<Engine.Physics.BoxCollider>().Size = new Vector3(12f, 1f, 12f);

        var hero = Hero("hero ragdoll", new Vector3(-0.6f, 0.6f, 0f), 160f, HumanoidAnimationGraphs.FallingParameter);
        var heroBodies = Bodies(hero);
        var enemy = Gunman("gunman ragdoll", new Vector3(0.7f, 0f, 0.4f), 230f);
        var enemyBodies = Bodies(enemy);
        // Half a second of animation, so both are in their poses when they go limp.
        for (int i = 0; i < 30; i++) host.Frame(1f / 60f);

        foreach (var (root, bodies) in new[] { (hero, heroBodies), (enemy, enemyBodies) })
        {
            root.GetComponent<Engine.Animation.AnimationController>()!.Enabled = false;
            root.GetComponent<Korvane.DragdollController>()!.Enabled = true;
        }
        // The push comes after the ragdoll is enabled. Each of the gunman's bodies gets the same
        // change of velocity, so he is thrown as a whole rather than pulled by one limb.
        foreach (var b in enemyBodies) b.AddForce(new Vector3(-1.2f, 2.5f, 0.8f), Engine.Physics.ForceMode.VelocityChange);
        // Five simulated seconds for the bodies to settle.
        for (int i = 0; i < 300; i++) host.Frame(1f / 60f);
        var centre = (heroBodies[0].Transform.Position + enemyBodies[0].Transform.Position) / 2f;
        float apart = Vector3.Distance(heroBodies[0].Transform.Position, enemyBodies[0].Transform.Position);
        // The camera rises and backs off equally as the two lie further apart, keeping both in
        // view. With apart = 1 the offset from the centre is (0.4, 3, -3).
        ShotStudio.Aim(camera, centre + new Vector3(0.4f, 2.2f + apart * 0.8f, -2.2f - apart * 0.8f), centre);
        ShotStudio.Save(host, window, Path.Combine(outDir, "ragdoll-rest.png"));
    }

    /// <summary>
    /// Runs 45 frames, 0.75 simulated seconds, before saving, so actors just switched on have time
    /// to reach their pose.
    /// </summary>
    private static void Shoot(EngineHost host, DesktopHost window, string path)
    {
        for (int i = 0; i < 45; i++) host.Frame(1f / 60f);
        ShotStudio.Save(host, window, path);
    }

    /// <summary>
    /// Builds a hero in one pose: null means idle; otherwise idle is switched off and the named
    /// parameter on, so the two do not compete.
    /// </summary>
    private static SceneObject Hero(string name, Vector3 position, float heading, string? parameter)
    {
        var root = new SceneObject(name);
        root.Transform.Position = position;
        root.Transform.Rotation = Rotations.AngleAxis(heading, Vector3.UnitY);
        var rig = HeroCharacter.Build(root);
        rig.Animator.SetBool(HumanoidAnimationGraphs.IdleParameter, parameter is null);
        if (parameter is not null) rig.Animator.SetBool(parameter, true);
        return root;
    }

    /// <summary>
    /// Sets no animation parameter, so the gunman shows the state his graph starts in.
    /// </summary>
    private static SceneObject Gunman(string name, Vector3 position, float heading)
    {
        var root = new SceneObject(name);
        root.Transform.Position = position;
        root.Transform.Rotation = Rotations.AngleAxis(heading, Vector3.UnitY);
        GunmanCharacter.Build(root);
        return root;
    }

    // The ragdoll bodies of a character built by Hero or Gunman, in bone order.
    private static Engine.Physics.RigidBody[] Bodies(SceneObject root)
    {
        var body = root.GetComponentInChildren<SkinnedMeshRenderer>()!;
        var bodies = new Engine.Physics.RigidBody[HumanoidSkeleton.BoneCount];
        // Index 0 is the first bone, whose body Ragdolls uses as the character's position when
        // framing the picture.
        for (int i = 0; i < bodies.Length; i++) bodies[i] = body.Bones[i].SceneObject.GetComponent<Engine.Physics.RigidBody>()!;
        return bodies;
    }

    /// <summary>
    /// Adds the sun and the visible floor too; the returned camera is re-aimed for each picture.
    /// </summary>
    private static Camera Stage()
    {
        Camera camera = ShotStudio.CameraAndSun(40f);
        ShotStudio.Floor(12f);
        return camera;
    }
}
