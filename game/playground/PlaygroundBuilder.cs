using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Rendering;
using Engine.UI;
using Korvane.StateMachineBehaviour;

/// <summary>
/// Builds the Playground from its file into the scene: the arena's templates and crate walls, the
/// navigation mesh for its agent, the lantern on its loop, the joystick, the hero, the guards with their
/// routes, the escort with its route and flags, and the HUD. The
/// tree is built inactive and switched on at the end, so every component wakes up with its references in
/// place; the navigation mesh is built in its first frame, once the arena is complete.
/// </summary>
public static class PlaygroundBuilder
{
    private static readonly Color[] RouteColors = [new(0.3f, 0.55f, 1f, 0.9f), new(0.85f, 0.35f, 0.95f, 0.9f), new(0.2f, 0.8f, 0.8f, 0.9f)];

    public static PlaygroundController Instantiate(PlaygroundFile file, Canvas canvas)
    {
        var root = new SceneObject("Playground " + file.Name);
        root.SetActive(false);
        var framing = root.AddComponent<LevelCamera>();
        framing.position = file.Camera.Position;
        framing.lookAt = file.Camera.LookAt;
        framing.fieldOfView = file.Camera.FieldOfView;

        foreach (LevelObjectEntry entry in file.Objects)
        {
            ContentLibrary.TryGet(entry.Template, out SceneObject template);
            SceneObject obj = SceneObject.Instantiate(template, entry.Position, Rotations.Euler(entry.Rotation), root.Transform);
            if (entry.Name != null) obj.Name = entry.Name;
            if (entry.Size is { } size) obj.Transform.LocalScale = size;
        }

        var navigation = new SceneObject("Navigation", root.Transform);
        var mesh = navigation.AddComponent<NavigationMesh>();
        mesh.agentRadius = file.Navigation.AgentRadius;
        mesh.agentHeight = file.Navigation.AgentHeight;
        mesh.maxStep = file.Navigation.MaxStep;
        mesh.maxSlope = file.Navigation.MaxSlope;

        var flags = new Dictionary<string, Transform>(StringComparer.Ordinal);
        foreach (PlaygroundFlag flag in file.Flags)
        {
            flags[flag.Name] = PlaygroundFlags.Build(flag, root.Transform).Transform;
        }

        // Placed now, with the rest of the arena, so the navigation mesh built at its first frame sees them.
        foreach (PlaygroundCrateWall wall in file.CrateWalls)
        {
            PlaygroundCrates.Build(wall, root.Transform);
        }

        var controller = root.AddComponent<PlaygroundController>();
        if (file.Lantern is { } lantern) controller.lantern = PlaygroundLantern.Build(lantern, root.Transform);
        controller.joystick = PlaygroundJoystick.Build(file.Joystick, root.Transform, canvas);
        PlaygroundHeroWalker hero = PlaygroundCharacters.Hero(root.Transform, file.Hero, controller.joystick.data!);
        controller.hero = hero;
        for (int i = 0; i < file.Guards.Count; i++)
        {
            PlaygroundGuard guard = file.Guards[i];
            controller.guards.Add(PlaygroundCharacters.Guard(root.Transform, guard, hero, RouteColors[i % RouteColors.Length]));
            controller.guardNames.Add(guard.Name);
            controller.guardLabels.Add(PlaygroundHud.GuardLine(canvas, i));
        }

        if (file.Escort is { } escort)
        {
            var visits = new List<Transform>();
            foreach (string name in escort.Flags) visits.Add(flags[name]);
            controller.escort = PlaygroundCharacters.Escort(root.Transform, escort, visits);
        }

        controller.navigationOverlay = PlaygroundNavigationOverlay.Build(mesh, navigation.Transform);
        root.SetActive(true);
        return controller;
    }
}
