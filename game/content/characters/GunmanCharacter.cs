using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// The enemy's look: a gunman in bright overalls aiming a pistol. The gun is a prop in the right hand
/// whose forward axis points along the character's forward in the aiming pose; its muzzle is "Barrel".
/// The upper body turns on "AimPivot", a plain transform the animation leaves alone.
/// </summary>
public static class GunmanCharacter
{
    public const string GunName = "Gun";
    public const string BarrelName = "Barrel";
    public const string AimPivotName = "AimPivot";

    private static Material[]? gunMaterials;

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
        return new HumanoidRig
        {
            Root = rig.Root,
            Bones = rig.Bones,
            Body = rig.Body,
            Animator = rig.Animator,
            UpperBodyPivot = rig.UpperBodyPivot,
            Gun = gun.Transform,
            Barrel = barrel.Transform,
        };
    }
}
