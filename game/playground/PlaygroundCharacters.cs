using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Korvane;
using Korvane.StateMachineBehaviour;
using Korvane.Template;

/// <summary>
/// The Playground's characters, built into its tree: the hero (clicked around, knocked down by guards),
/// the guards on the component state machine (patrol, chase, wait) and the escort on the code state
/// machine. Each walks on a capsule body with a navigation agent for its path queries.
/// </summary>
public static class PlaygroundCharacters
{
    /// <summary>The hero's tag: what the guards' vision looks for.</summary>
    public const string HeroTag = "Player";

    private const float CapsuleRadius = 0.32f;
    private const float CapsuleHeight = 1.8f;

    private static readonly CharacterPalette GuardPalette = new("guard",
        new Color(0.78f, 0.16f, 0.2f, 1f), new Color(0.96f, 0.78f, 0.63f, 1f),
        new Color(0.2f, 0.2f, 0.26f, 1f), new Color(0.3f, 0.3f, 0.36f, 1f));

    private static readonly CharacterPalette EscortPalette = new("escort",
        new Color(0.15f, 0.62f, 0.7f, 1f), new Color(0.96f, 0.78f, 0.63f, 1f),
        new Color(0.95f, 0.85f, 0.3f, 1f), new Color(0.25f, 0.3f, 0.35f, 1f));

    /// <summary>A character standing at <paramref name="position"/>, turned by <paramref name="yaw"/> degrees.</summary>
    private static (SceneObject root, HumanoidRig rig, ForceBasedCharacterController body, NavigationAgent agent, CharacterActor actor) Walker(
        string name, Transform parent, Vector3 position, float yaw, CharacterStyle style, CharacterPalette palette, float speed)
    {
        var root = new SceneObject(name, parent);
        root.Transform.Position = position;
        root.Transform.Rotation = Rotations.Euler(0f, yaw, 0f);
        HumanoidRig rig = HumanoidCharacter.Build(root, style, palette, HumanoidAnimationGraphs.Walker);
        ForceBasedCharacterController body = CharacterBody.Add(root, "Body Capsule", CapsuleRadius, CapsuleHeight);
        body.speed = speed;
        var agent = root.AddComponent<NavigationAgent>();
        var actor = root.AddComponent<CharacterActor>();
        actor.characterController = body;
        actor.animator = rig.Animator;
        return (root, rig, body, agent, actor);
    }

    /// <summary>The hero, walked to picked points or steered by <paramref name="joystick"/>.</summary>
    public static PlaygroundHeroWalker Hero(Transform parent, PlaygroundHero hero, VirtualJoyStickSharedData joystick)
    {
        var (root, rig, body, agent, actor) = Walker("Hero", parent, hero.Position, 0f, CharacterStyle.Ninja, CharacterPalette.Ninja, hero.Speed);
        body.rb!.SceneObject.Tag = HeroTag;
        RigidBody[] bones = HumanoidRagdoll.Build(rig);
        var goal = new SceneObject("Hero Goal", parent);
        goal.Transform.Position = hero.Position + Vector3.UnitY * 0.05f;
        var walker = root.AddComponent<PlaygroundHeroWalker>();
        walker.actor = actor;
        walker.characterController = body;
        walker.animator = rig.Animator;
        walker.ragdoll = HumanoidRagdoll.AddController(root, bones);
        walker.goal = goal.Transform;
        walker.walking.targetPosition = goal.Transform;
        walker.walking.pathAgent = agent;
        // Added after the ragdoll's controller, so its set-up at creation (character controller and
        // animation on, ragdoll off) comes last; it stays switched off until the joystick takes the hero.
        var steering = new JoystickCharacterControl
        {
            input = joystick, characterController = body, dragdollController = walker.ragdoll, animator = rig.Animator,
            movingBlendKey = HumanoidAnimationGraphs.MovingBlendParameter,
        };
        steering.Enabled = false;
        root.AddComponent(steering);
        walker.steering = steering;
        return walker;
    }

    /// <summary>A guard with its route (drawn as a line), its vision volume and its machine: patrol, chase while the hero is seen, wait, patrol.</summary>
    public static StateMachineController Guard(Transform parent, PlaygroundGuard guard, PlaygroundHeroWalker hero, Color routeColor)
    {
        var (root, rig, body, agent, _) = Walker(guard.Name, parent, guard.Position, guard.Yaw, CharacterStyle.Gunman, GuardPalette, 10f);
        PolyPath route = Route(guard.Name + " Route", parent, guard.Route, routeColor);

        // The vision volume rides with the guard; a kinematic body so it also meets the static arena. It is
        // left out of ray casts, so the walkers' looks at the ground pass through it.
        var visionObject = new SceneObject("Vision", root.Transform) { Layer = Layers.IgnoreRaycast };
        visionObject.Transform.LocalPosition = guard.VisionCenter;
        visionObject.AddComponent(new RigidBody { isKinematic = true, useGravity = false });
        visionObject.AddComponent(new BoxCollider { size = guard.VisionSize, isTrigger = true });
        var vision = visionObject.AddComponent<TriggerEvent>();
        vision.TagFilter.Add(HeroTag);

        var patrol = Behaviour<Patrol>(root, "Patrol");
        patrol.patrolRoute = route;
        patrol.pathAgent = agent;
        patrol.characterController = body;
        patrol.animator = rig.Animator;
        patrol.PatrolSpeed = guard.PatrolSpeed;
        var chasing = Behaviour<Chasing>(root, "Chasing");
        chasing.visionTrigger = vision;
        chasing.enemyTag = HeroTag;
        chasing.pathAgent = agent;
        chasing.characterController = body;
        chasing.animator = rig.Animator;
        chasing.ChasingSpeed = guard.ChasingSpeed;
        var idle = Behaviour<Idle>(root, "Idle");
        idle.characterController = body;
        idle.animator = rig.Animator;

        var seen = root.AddComponent<EnterTrigger>();
        seen.trigger = vision;
        seen.tagCompare = HeroTag;
        var lost = root.AddComponent<ExitTrigger>();
        lost.trigger = vision;
        lost.tagCompare = HeroTag;
        var waited = root.AddComponent<WaitTrigger>();
        waited.time = guard.Wait;
        Connect(patrol, seen, chasing);
        Connect(chasing, lost, idle);
        Connect(idle, seen, chasing);
        Connect(idle, waited, patrol);

        var controller = root.AddComponent<StateMachineController>();
        controller.entryState = patrol.GetComponent<State>();
        root.AddComponent<GuardCatch>().hero = hero;
        return controller;
    }

    /// <summary>The escort: its route (drawn as a line) walked once, then the flags in order.</summary>
    public static PlaygroundEscort Escort(Transform parent, PlaygroundEscortEntry settings, List<Transform> flags)
    {
        var (root, _, _, agent, actor) = Walker(settings.Name, parent, settings.Position, 0f, CharacterStyle.Gunman, EscortPalette, settings.Speed);
        var escort = root.AddComponent<PlaygroundEscort>();
        escort.actor = actor;
        escort.agent = agent;
        escort.route.movingPath = Route(settings.Name + " Route", parent, settings.Route, new Color(0.95f, 0.85f, 0.3f, 0.9f));
        escort.route.pathAgent = agent;
        escort.flags.AddRange(flags);

        var lineObject = new SceneObject(settings.Name + " Path", parent);
        var line = lineObject.AddComponent<LineDrawer>();
        line.Width = 0.12f;
        line.SortingOrder = 2;
        var preview = root.AddComponent<PathPreview>();
        preview.line = line;
        escort.preview = preview;
        return escort;
    }

    /// <summary>A route through world <paramref name="points"/>, drawn as an open line just above the floor.</summary>
    public static PolyPath Route(string name, Transform parent, IReadOnlyList<Vector3> points, Color color)
    {
        // The route's object sits a little above the floor and its points are given relative to it: the
        // world points are the file's, while the line drawn in the object's space clears the floor.
        var obj = new SceneObject(name, parent);
        Vector3 lift = Vector3.UnitY * 0.06f;
        obj.Transform.Position = lift;
        var path = obj.AddComponent<PolyPath>();
        path.points.Clear();
        for (int i = 0; i < points.Count; i++)
        {
            path.points.Add(new PolyPath.Point { position = points[i] - lift });
        }

        var line = obj.AddComponent<LineDrawer>();
        line.Width = 0.1f;
        line.StartColor = color;
        line.EndColor = color;
        line.SortingOrder = 1;
        obj.AddComponent<PolyPathLineDrawer>().Rebuild();
        return path;
    }

    private static T Behaviour<T>(SceneObject guard, string stateName) where T : StateBehaviour, new()
    {
        var obj = new SceneObject(stateName, guard.Transform);
        var behaviour = obj.AddComponent<T>();
        obj.AddComponent<State>().Behaviour = behaviour;
        return behaviour;
    }

    private static void Connect(StateBehaviour from, StateEvent trigger, StateBehaviour to) =>
        from.GetComponent<State>()!.TriggerTransitions.Add(new State.EventTriggerTransition { Event = trigger, NewState = to.GetComponent<State>() });
}
