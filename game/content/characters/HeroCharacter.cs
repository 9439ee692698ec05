using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// The hero's body: a dark ninja with a blade in the right hand, animated by the hero graph, with its
/// ragdoll built switched off.
/// </summary>
public static class HeroCharacter
{
    public const string BladeName = "Blade";

    private static Material[]? bladeMaterials;

    /// <summary>The blade leaves the fist square to the forearm, pointing ahead when the arm hangs, tipped a little up.</summary>
    public static readonly Quaternion BladeGrip = Rotations.AngleAxis(-12f, Vector3.UnitX);

    public static HumanoidRig Build(SceneObject root)
    {
        var rig = HumanoidCharacter.Build(root, CharacterStyle.Ninja, CharacterPalette.Ninja, HumanoidAnimationGraphs.Hero);
        bladeMaterials ??=
        [
            new Material("blade steel", new Color(0.86f, 0.9f, 0.95f, 1f)),
            new Material("blade hilt", new Color(0.55f, 0.1f, 0.12f, 1f)),
        ];
        var blade = HumanoidCharacter.AttachToRightHand(rig, BladeName, PropMeshes.Blade, bladeMaterials, BladeGrip);
        var bodies = HumanoidRagdoll.Build(rig);
        return rig with { Blade = blade.Transform, Bodies = bodies, Ragdoll = HumanoidRagdoll.AddController(root, bodies) };
    }
}
