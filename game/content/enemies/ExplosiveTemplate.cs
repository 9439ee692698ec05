using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Physics;
using Engine.Rendering;

/// <summary>
/// The explosive: a red drum standing on its origin, with its blast volume beside it. Cut, it bursts into shell pieces that were hidden
/// inside it, shows a fireball with smoke and sparks, bangs, and tells everyone standing in its blast
/// volume. The blast volume ignores ray casts, so the aim ray neither bounces off nor outlines it.
/// </summary>
public static class ExplosiveTemplate
{
    public const string TemplateName = "explosive";
    public const string BlastVolumeName = "BlastVolume";
    public const string DrumName = "Drum";

    /// <summary>Who stands within this distance of the drum's centre (world units) is caught by the blast.</summary>
    public const float BlastVolumeRadius = 3.5f;

    /// <summary>Reach of the explosion force, world units: pieces and ragdolls are still pushed out to here.</summary>
    public const float BlastRadius = 7f;

    /// <summary>
    /// Impulse at the centre. A shell piece near the drum leaves at about 7 units per second; a gunman
    /// beside it is thrown a few metres.
    /// </summary>
    public const float BlastPower = 6f;

    private const int PieceCount = 10;
    private const float PieceMass = 0.8f;

    private static Material[]? drumMaterials;
    private static Material? pieceMaterial;

    public static void Register() => ContentLibrary.Register(TemplateName, Build);

    public static SceneObject Build()
    {
        // The blast volume stands beside the drum, not inside it: whatever touches the volume (the hero's cut
        // trigger flying past) must not find the drum's cuttable part among its ancestors.
        var root = SceneObject.CreateTemplate("Explosive");
        var drumObject = new SceneObject(DrumName, root.Transform);
        Mesh drum = BarrelMeshes.Drum;
        drumObject.AddComponent<MeshFilter>().Mesh = drum;
        var renderer = drumObject.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = drumMaterials ??=
        [
            new Material("barrel paint", new Color(0.86f, 0.16f, 0.12f, 1f)),
            new Material("barrel hoops", new Color(0.22f, 0.22f, 0.25f, 1f)),
            new Material("barrel lid", new Color(0.98f, 0.78f, 0.1f, 1f)),
        ];
        renderer.CastsShadow = true;
        drumObject.AddComponent<ConvexMeshCollider>().Mesh = drum;
        var destructable = drumObject.AddComponent<DestructableObject>();
        destructable.renderer = renderer;

        var volume = new SceneObject(BlastVolumeName, root.Transform);
        volume.Layer = Layers.IgnoreRaycast;
        volume.Transform.LocalPosition = new Vector3(0f, BarrelMeshes.Height * 0.5f, 0f);
        var sphere = volume.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = BlastVolumeRadius;
        var trigger = volume.AddComponent<TriggerEvent>();

        var explosive = drumObject.AddComponent<Explosive>();
        explosive.destructableObject = destructable;
        explosive.triggerEvent = trigger;
        explosive.radius = BlastRadius;
        explosive.power = BlastPower;
        explosive.explosionParticle = BlastEffect.Template();
        AddPieces(drumObject, explosive.explodedParts);
        return root;
    }

    /// <summary>Shell pieces tiling the drum in two rows, each hidden until the blast frees it.</summary>
    private static void AddPieces(SceneObject root, List<RigidBody> into)
    {
        pieceMaterial ??= new Material("barrel shard", new Color(0.7f, 0.13f, 0.1f, 1f));
        int perRow = PieceCount / 2;
        float arc = MathF.Tau / perRow;
        float rowHeight = BarrelMeshes.Height / 2f;
        Mesh piece = BarrelMeshes.Piece(arc * 0.92f, rowHeight * 0.9f, 0.05f);
        for (int i = 0; i < PieceCount; i++)
        {
            int row = i / perRow;
            float angle = arc * (i % perRow + row * 0.5f);
            Vector3 outward = new(MathF.Sin(angle), 0f, MathF.Cos(angle));
            var shard = new SceneObject("Piece", root.Transform);
            shard.Transform.LocalPosition = outward * (BarrelMeshes.Radius - 0.025f) + new Vector3(0f, rowHeight * (row + 0.5f), 0f);
            shard.Transform.LocalRotation = Rotations.LookRotation(outward, Vector3.UnitY);
            shard.AddComponent<MeshFilter>().Mesh = piece;
            shard.AddComponent<MeshRenderer>().SharedMaterial = pieceMaterial;
            var body = shard.AddComponent<RigidBody>();
            // Pieces of a little different weight fly a little differently, so the shell does not leave as one ring.
            body.Mass = PieceMass * (0.7f + 0.6f * ((i * 7) % PieceCount) / PieceCount);
            shard.AddComponent<ConvexMeshCollider>().Mesh = piece;
            shard.SetActive(false);
            into.Add(body);
        }
    }
}
