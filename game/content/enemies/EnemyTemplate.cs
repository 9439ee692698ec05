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
/// collider it shows to the hero, the aim ray and blasts while it lives; once blasted, its ragdoll's
/// bodies lead a cut back to it through the root (<see cref="RagdollCutRelay"/>).
/// </summary>
public static class EnemyTemplate
{
    public const string TemplateName = "enemy";
    public const string CapsuleName = "Capsule";

    /// <summary>
    /// Degrees per second. A gunman swings its gun onto a hero who landed off its line within about a
    /// second, so a missed flight is decided soon after it ends (with <see cref="BulletSpeed"/>, the loss
    /// comes 0.7 to 2 real seconds after a near miss in the catalogue's levels; at 30 it took up to 3.2).
    /// </summary>
    public const float AimSpeed = 90f;

    /// <summary>Degrees per second at which the body's heading swings round to face the target.</summary>
    public const float CharacterRotation = 120f;

    /// <summary>World units per second: a streak still seen crossing the level, in well under a second.</summary>
    public const float BulletSpeed = 10f;

    private const float CapsuleRadius = 0.3f;
    private const float CapsuleHeight = 1.8f;

    private static Material? cutMaterial;
    private static SoftBodyCollisionMaterial? softMaterial;

    public static void Register() => ContentLibrary.Register(TemplateName, Build);

    public static SceneObject Build()
    {
        var root = SceneObject.CreateTemplate("Enemy");
        HumanoidRig rig = GunmanCharacter.Build(root);

        ForceBasedCharacterController character = CharacterBody.Add(root, CapsuleName, CapsuleRadius, CapsuleHeight);
        SceneObject capsule = character.rb!.SceneObject;
        var destructable = capsule.AddComponent<DestructableObject>();
        destructable.renderer = rig.Body;
        var receiver = capsule.AddComponent<ExplosiveReceiver>();

        DragdollController ragdoll = rig.Ragdoll!;
        RigidBody gunBody = rig.GunBody!;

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
        enemy.cutBounds = GunmanCharacter.CutBounds;
        enemy.explosiveReceiver = receiver;
        enemy.destructable = destructable;
        root.AddComponent(new RagdollCutRelay { enemy = enemy });
        enemy.destroyedMaterial = softMaterial ??= new SoftBodyCollisionMaterial { Name = "enemy remains", Friction = 0.7f, Stickiness = 0.05f };
        return root;
    }
}
