using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.SoftBodies;
using Korvane;

/// <summary>
/// The armed enemy: the gunman character standing on a capsule body that its character controller holds
/// in place, a ragdoll switched off until it dies, a gun that drops as a loose body, and the designer
/// values of its aim and fire. Its cuttable part and its blast receiver sit on the capsule, the one
/// collider it shows to the hero, the aim ray and blasts while it lives.
/// </summary>
public static class EnemyTemplate
{
    public const string TemplateName = "enemy";
    public const string CapsuleName = "Capsule";

    /// <summary>
    /// Degrees per second. Slow enough that an enemy needs a second or two to swing its gun onto a hero
    /// who landed off its line, fast enough that standing still is fatal.
    /// </summary>
    public const float AimSpeed = 40f;

    public const float CharacterRotation = 60f;

    /// <summary>World units per second: a bullet crosses a typical level in about a second.</summary>
    public const float BulletSpeed = 9f;

    private const float CapsuleRadius = 0.3f;
    private const float CapsuleHeight = 1.8f;

    /// <summary>
    /// Enemy-local box every cutting plane is moved to pass through: the trunk from the thighs to the neck,
    /// so a hero flying past above, below or beside the enemy still cuts it through the body.
    /// </summary>
    public static readonly Bounds CutBounds = new(new Vector3(0f, 1f, 0f), new Vector3(0.36f, 1.04f, 0.24f));

    private static Material? cutMaterial;
    private static SoftBodyCollisionMaterial? softMaterial;

    public static void Register() => ContentLibrary.Register(TemplateName, Build);

    public static SceneObject Build()
    {
        var root = SceneObject.CreateTemplate("Enemy");
        HumanoidRig rig = GunmanCharacter.Build(root);

        var capsule = new SceneObject(CapsuleName, root.Transform);
        var body = capsule.AddComponent<RigidBody>();
        body.Mass = 1f;
        body.FreezeRotation = true;
        var shape = capsule.AddComponent<CapsuleCollider>();
        shape.Center = new Vector3(0f, CapsuleHeight * 0.5f, 0f);
        shape.Radius = CapsuleRadius;
        shape.Height = CapsuleHeight;
        var destructable = capsule.AddComponent<DestructableObject>();
        destructable.renderer = rig.Body;
        var receiver = capsule.AddComponent<ExplosiveReceiver>();

        var character = root.AddComponent<ForceBasedCharacterController>();
        character.rb = body;

        var ragdoll = root.AddComponent<DragdollController>();
        AssignRagdoll(ragdoll, HumanoidRagdoll.Build(rig));
        ragdoll.Enabled = false;

        var gun = rig.Gun!.SceneObject;
        var gunBody = gun.AddComponent<RigidBody>();
        gunBody.Mass = 0.6f;
        gunBody.IsKinematic = true;
        var gunShape = gun.AddComponent<BoxCollider>();
        gunShape.Center = new Vector3(0f, 0.03f, 0.08f);
        gunShape.Size = new Vector3(0.06f, 0.14f, 0.3f);
        gunShape.Enabled = false;

        var enemy = root.AddComponent<EnemyController>();
        enemy.characterController = character;
        enemy.animator = rig.Animator;
        enemy.ragdollController = ragdoll;
        enemy.gunRigid = gunBody;
        enemy.skinnedMesh = rig.Body;
        enemy.cutMaterial = cutMaterial ??= new Material("enemy cut", new Color(0.78f, 0.08f, 0.14f, 1f));
        enemy.bloodFx = EnemyEffects.Blood();
        enemy.aimPivot = rig.UpperBodyPivot;
        enemy.gunTf = rig.Gun;
        enemy.barrel = rig.Barrel;
        enemy.aimSpeed = AimSpeed;
        enemy.characterRotation = CharacterRotation;
        enemy.bulletTemplate = BulletTemplate.Prototype;
        enemy.bulletSpeed = BulletSpeed;
        enemy.cutBounds = CutBounds;
        enemy.explosiveReceiver = receiver;
        enemy.destructable = destructable;
        enemy.destroyedMaterial = softMaterial ??= new SoftBodyCollisionMaterial { Name = "enemy remains", Friction = 0.7f, Stickiness = 0.05f };
        return root;
    }

    private static void AssignRagdoll(DragdollController ragdoll, RigidBody[] bodies)
    {
        ragdoll.pelvis = bodies[(int)HumanoidBone.Pelvis];
        ragdoll.lHip = bodies[(int)HumanoidBone.LeftHip];
        ragdoll.lKnee = bodies[(int)HumanoidBone.LeftKnee];
        ragdoll.rHip = bodies[(int)HumanoidBone.RightHip];
        ragdoll.rKnee = bodies[(int)HumanoidBone.RightKnee];
        ragdoll.lArm = bodies[(int)HumanoidBone.LeftArm];
        ragdoll.lElbow = bodies[(int)HumanoidBone.LeftElbow];
        ragdoll.rArm = bodies[(int)HumanoidBone.RightArm];
        ragdoll.rElbow = bodies[(int)HumanoidBone.RightElbow];
        ragdoll.mSpine = bodies[(int)HumanoidBone.MidSpine];
        ragdoll.head = bodies[(int)HumanoidBone.Head];
    }
}
