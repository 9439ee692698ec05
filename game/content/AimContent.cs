using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Physics;
using Engine.Rendering;
using Korvane;

/// <summary>
/// The templates of the aim and the arena: the hero, the aim ray with its leg and marker templates, walls,
/// terminating walls, obstacles and the floor. Surfaces are unit boxes scaled by a level's "size".
/// </summary>
public static class AimContent
{
    public const string Hero = "hero";
    public const string AimRay = "aim-ray";
    public const string Wall = "wall";
    public const string TerminatingWall = "terminating-wall";
    public const string Obstacle = "obstacle";
    public const string Floor = "floor";

    /// <summary>Top flying speed, units per real second: a typical 14-unit path takes about two real seconds.</summary>
    public const float HeroSpeed = 7f;

    /// <summary>
    /// Flying acceleration before scaling: the speed grows by this × the flying time scale per real second
    /// (15 units per second per second), so top speed comes within half a real second and the launch reads as a dash.
    /// </summary>
    public const float HeroAcceleration = 300f;

    /// <summary>Deep slow motion: the world moves at a twentieth of its speed while the hero flies.</summary>
    public const float FlyingTimeScale = 0.05f;

    /// <summary>Radius of the aim's outline sweep and of the hero's cut trigger, world units.</summary>
    public const float SweepRadius = 0.5f;

    /// <summary>Degrees of aim turn for a drag across the screen's longer side.</summary>
    public const float AimSensitivity = 120f;

    private static readonly Color TerminateColor = new(0.62f, 0.04f, 0.09f);

    /// <summary>The walls' shared material (sand); a level's theme swaps it for its own.</summary>
    public static readonly Material WallMaterial = new("wall", new Color(0.97f, 0.84f, 0.6f));

    /// <summary>The obstacles' shared material (blue); a level's theme swaps it for its own.</summary>
    public static readonly Material ObstacleMaterial = new("obstacle", new Color(0.55f, 0.66f, 0.95f));

    /// <summary>The floor's shared material (green); a level's theme swaps it for its own.</summary>
    public static readonly Material FloorMaterial = new("floor", new Color(0.6f, 0.84f, 0.62f));

    public static void Register()
    {
        GameLayers.Name();
        ContentLibrary.Register(Hero, BuildHero);
        ContentLibrary.Register(AimRay, BuildAimRay);
        ContentLibrary.Register(Wall, () => Block(BuildSurface("Wall", WallMaterial, "Untagged", true)));
        ContentLibrary.Register(TerminatingWall, () => Block(BuildSurface("Terminating Wall", new Material("terminating wall", TerminateColor), ReflectiveRay.TerminateTag, true)));
        ContentLibrary.Register(Obstacle, () => Block(BuildSurface("Obstacle", ObstacleMaterial, "Untagged", true)));
        ContentLibrary.Register(Floor, () => BuildSurface("Floor", FloorMaterial, "Untagged", false));
    }

    /// <summary>A surface the aim bounces off: a unit box on the reflective layer.</summary>
    public static SceneObject BuildSurface(string name, Material material, string tag, bool castsShadow)
    {
        var root = SceneObject.CreateTemplate(name);
        root.Tag = tag;
        root.Layer = GameLayers.Reflective;
        root.AddComponent<MeshFilter>().Mesh = Meshes.Cube;
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.CastsShadow = castsShadow;
        Surfaces.AddBox(root);
        return root;
    }

    // A block of the arena, drawn merged with the others (the floor is not one: nothing stands in its plane).
    private static SceneObject Block(SceneObject surface)
    {
        surface.AddComponent<ArenaBlock>();
        return surface;
    }

    private static SceneObject BuildHero()
    {
        var root = SceneObject.CreateTemplate("Hero");
        root.Layer = GameLayers.Hero;
        HumanoidRig rig = HeroCharacter.Build(root);

        // The walking body: a capsule standing on the hero's feet, split off into its own object at creation.
        ForceBasedCharacterController characterController = CharacterBody.Add(root, "Body Capsule", 0.32f, 1.8f, GameLayers.Hero);
        SceneObject capsule = characterController.rb!.SceneObject;

        // The character's own ragdoll, built switched off.
        DragdollController ragdoll = rig.Ragdoll!;

        // Gunmen aim at the upper chest, not the feet, so their fire clears the level's low cover.
        new SceneObject(LevelBuilder.AimTargetName, root.Transform).Transform.LocalPosition = new Vector3(0f, 1.45f, 0f);

        // Centred on the path point the hero flies through, as wide as the aim's outline sweep: what the
        // aim outlines is what the flight cuts.
        var triggerObject = new SceneObject("Cut Trigger", root.Transform) { Layer = GameLayers.Hero };
        var cutTrigger = Surfaces.AddCutTrigger(triggerObject, SweepRadius);

        var soundObject = new SceneObject("Cut Sound", root.Transform);
        var cutSound = soundObject.AddComponent<AudioSource>();
        cutSound.Clip = Sounds.CutSwoosh;
        cutSound.Volume = 0.9f;
        cutSound.MixerGroup = Resources.Load<AudioMixer>("Audio/GameMixer")?.FindGroup("FX");

        var hero = root.AddComponent<ZuravezozuRadController>();
        hero.characterRenderer = rig.Body;
        hero.animator = rig.Animator;
        hero.characterController = characterController;
        hero.ragdollController = ragdoll;
        hero.cutTrigger = cutTrigger;
        hero.cutSound = cutSound;
        hero.speed = HeroSpeed;
        hero.speedIncrease = HeroAcceleration;
        hero.flyingTimeScale = FlyingTimeScale;
        capsule.AddComponent<HeroBulletRelay>().hero = hero;
        AddFlightTrail(root, hero);
        return root;
    }

    /// <summary>A pale streak from the hero's chest along its flight, fading from the hero back.</summary>
    private static void AddFlightTrail(SceneObject root, ZuravezozuRadController hero)
    {
        var trailObject = new SceneObject("Flight Trail", root.Transform);
        trailObject.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var trail = trailObject.AddComponent<TrailDrawer>();
        // Scaled seconds: the whole flight stays drawn while time is slowed, and the trail fades in about
        // half a second once the flight is over.
        trail.Time = 0.5f;
        trail.StartWidth = 0.55f;
        trail.EndWidth = 0.08f;
        trail.StartColor = new Color(0.85f, 0.97f, 1f, 0.85f);
        trail.EndColor = new Color(0.4f, 0.7f, 1f, 0f);
        trail.MinVertexDistance = 0.15f;
        trail.SortingOrder = -1;
        trail.Emitting = false;
        root.AddComponent(new FlightTrail { hero = hero, trail = trail });
    }

    private static SceneObject BuildAimRay()
    {
        var root = SceneObject.CreateTemplate("Aim Ray");
        var ray = root.AddComponent<ReflectiveRay>();
        ray.maxLength = 14f;
        ray.hitOffset = 0.2f;
        ray.sphereCastSize = SweepRadius;
        ray.maxVisualizeNode = 4;
        ray.reflectiveMask = GameLayers.ReflectiveMask;
        ray.lineTemplate = BuildLeg();
        ray.impactVisualTemplate = BuildMarker();

        // Bright and solid at the hero, fading as the path goes on: what is near is what matters.
        ray.colorGradient = new ColorGradient();
        ray.colorGradient.keys.Add(new ColorGradientKey(0f, new Color(0.92f, 1f, 1f, 1f)));
        ray.colorGradient.keys.Add(new ColorGradientKey(0.5f, new Color(0.25f, 0.9f, 1f, 0.85f)));
        ray.colorGradient.keys.Add(new ColorGradientKey(1f, new Color(0.55f, 0.35f, 1f, 0.3f)));
        return root;
    }

    private static LineDrawer BuildLeg()
    {
        var template = SceneObject.CreateTemplate("Aim Leg");
        var line = template.AddComponent<LineDrawer>();
        line.UseWorldSpace = true;
        line.Width = 0.16f;
        return line;
    }

    private static ImpactPoint BuildMarker()
    {
        // A small glowing bead: readable from the camera above whatever the wall's facing.
        var template = SceneObject.CreateTemplate("Aim Marker");
        var bead = new SceneObject("Bead", template.Transform);
        bead.AddComponent<MeshFilter>().Mesh = Meshes.Bead;
        var renderer = bead.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material("aim marker", Color.White, ShaderKind.Unlit);
        var marker = template.AddComponent<ImpactPoint>();
        marker.renderers.Add(renderer);
        return marker;
    }

    private static class Meshes
    {
        public static readonly Mesh Cube = Primitives.Cube();
        public static readonly Mesh Bead = Primitives.Sphere(0.2f, 8, 12);
    }

    private static class Sounds
    {
        public static readonly AudioClip CutSwoosh = SoundSynth.CutSwoosh();
    }
}
