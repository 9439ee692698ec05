using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.SoftBodies;
using Korvane.Utils;

/// <summary>
/// How a cut enemy's half turns soft: the blueprint its remains are generated with, and the soft object
/// that takes the half's place. The game and its benchmarks share these so a benchmark measures exactly
/// what a cut costs in play.
/// </summary>
public static class SoftHalf
{
    /// <summary>Name of the soft object that replaces a half; scenes and tests look it up by this name.</summary>
    public const string ObjectName = "softbody";

    /// <summary>
    /// The blueprint of a half's soft body: particles of 0.12 (world units) over a one-sided surface, named
    /// after the mesh. Coarse enough that a group of halves generates within a few frames each.
    /// </summary>
    public static SoftBodySurfaceBlueprint Blueprint(Mesh halfMesh) => new()
    {
        Name = halfMesh.Name,
        InputMesh = halfMesh,
        ParticleRadius = 0.12f,
        ParticleOverlap = 0.3f,
        ShapeSmoothing = 0.14f,
        AnisotropyNeighbourhood = 0.15f,
        MaxAnisotropy = 0.7f,
        SoftClusterRadius = 0.4f,
        OneSided = true,
    };

    /// <summary>
    /// Builds the soft object for <paramref name="half"/> from its generated <paramref name="blueprint"/>:
    /// at the half's pose raised by <paramref name="lift"/> (world units), drawn with the half's materials
    /// and casting a shadow. Skin binding has not started; the caller starts it and keeps the object hidden
    /// until it is bound.
    /// </summary>
    public static (SoftBody Body, SoftBodySkinner Skinner) Create(
        SceneObject half, SoftBodySurfaceBlueprint blueprint, SoftBodyCollisionMaterial? material, float lift = 0f)
    {
        var soft = new SceneObject(ObjectName);
        var body = soft.AddComponent<SoftBody>();
        var skinner = soft.AddComponent<SoftBodySkinner>();
        soft.Transform.CopyTransfrom(half.Transform);
        soft.Transform.Position += Vector3.UnitY * lift;
        body.CollisionMaterial = material;
        body.DeformationResistance = 0.3f;
        skinner.Source = body;
        body.Blueprint = blueprint.Copy();
        SkinnedMeshRenderer renderer = skinner.Renderer;
        renderer.SharedMesh = blueprint.InputMesh;
        renderer.SharedMaterials = half.GetComponent<MeshRenderer>()!.SharedMaterials;
        renderer.CastsShadow = true;
        return (body, skinner);
    }
}
