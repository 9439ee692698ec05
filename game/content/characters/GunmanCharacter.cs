using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

/// <summary>
/// The enemy's body: a gunman in bright overalls aiming a pistol, with its ragdoll built switched off.
/// The gun is a prop in the right hand whose forward axis points along the character's forward in the
/// aiming pose; its muzzle is "Barrel", just beyond the gun's own collider. It has its own kinematic
/// body and a collider, ready to be dropped as a loose body; it lies on the ignore-ray-cast layer so
/// the aim ray and the characters' ground checks pass through it.
/// The upper body turns on "AimPivot", a plain transform the animation leaves alone.
/// </summary>
public static class GunmanCharacter
{
    public const string GunName = "Gun";
    public const string BarrelName = "Barrel";
    public const string AimPivotName = "AimPivot";

    private static Material[]? gunMaterials;

    /// <summary>
    /// Where a cut through the gunman may pass, in its own space: from the shins to the neck, within the
    /// body's width, so every cut plane goes through the body and slices it.
    /// </summary>
    public static readonly Bounds CutBounds = Bounds.FromMinMax(new Vector3(-0.15f, 0.35f, -0.08f), new Vector3(0.15f, 1.45f, 0.08f));

    /// <summary>The gun hangs muzzle-down from a hanging arm, so the raised aiming arm levels it.</summary>
    public static readonly Quaternion GunGrip = Rotations.AngleAxis(90f, Vector3.UnitX);

    public static HumanoidRig Build(SceneObject root)
    {
        var rig = HumanoidCharacter.Build(root, CharacterStyle.Gunman, CharacterPalette.Gunman, HumanoidAnimationGraphs.Gunman, AimPivotName);
        gunMaterials ??=
        [
            new Material("gun metal", new Color(0.2f, 0.21f, 0.24f, 1f)),
            new Material("gun grip", new Color(0.36f, 0.24f, 0.16f, 1f)),
        ];
        var gun = HumanoidCharacter.AttachToRightHand(rig, GunName, PropMeshes.Gun, gunMaterials, GunGrip);
        var barrel = new SceneObject(BarrelName, gun.Transform);
        barrel.Transform.LocalPosition = new Vector3(0f, 0.055f, PropMeshes.GunMuzzle + 0.02f);
        gun.Layer = Layers.IgnoreRaycast;
        var gunBody = new RigidBody { mass = 0.6f, isKinematic = true, angularDrag = 0.5f };
        gun.AddComponent(gunBody);
        gun.AddComponent(new BoxCollider { center = new Vector3(0f, 0.03f, 0.1f), size = new Vector3(0.044f, 0.13f, 0.29f) });
        var bodies = HumanoidRagdoll.Build(rig);
        return rig with { Gun = gun.Transform, Barrel = barrel.Transform, GunBody = gunBody, Bodies = bodies, Ragdoll = HumanoidRagdoll.AddController(root, bodies) };
    }
}
