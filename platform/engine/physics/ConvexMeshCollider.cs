using System.Numerics;
using Jitter2.Collision.Shapes;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>
/// A convex collider: the convex hull of a mesh's points (at most about 300 are kept, all on the hull).
/// A mesh whose points enclose no volume (fewer than four distinct points, or all on one plane) gets a
/// thin box over its extent and one warning.
/// </summary>
public sealed class ConvexMeshCollider : Collider
{
    /// <summary>The mesh whose points make the hull, in the object's local space. Shared, not copied.</summary>
    public Mesh? mesh;

    public Mesh? Mesh
    {
        get => mesh;
        set { mesh = value; GeometryChanged(); }
    }

    internal override int Signature => HashCode.Combine(base.Signature, mesh, mesh?.Version ?? 0);

    internal override void BuildShapes(List<RigidBodyShape> into)
    {
        thinBoxCentre = Vector3.Zero;
        if (mesh is null)
        {
            Log.Warning($"ConvexMeshCollider on '{Name}': no mesh set; the collider has no shape");
            return;
        }
        var points = new List<Vector3>();
        bool solid = ConvexPoints.Reduce(mesh.Vertices, points, out var min, out var max);
        if (solid)
        {
            try
            {
                var cloud = new Jitter2.LinearMath.JVector[points.Count];
                for (int i = 0; i < cloud.Length; i++) cloud[i] = points[i].ToJ();
                into.Add(new HullPointsShape(cloud));
                return;
            }
            catch (InvalidOperationException)
            {
                // Nearly flat sets can pass our test and still give no hull volume; they get the box below.
            }
        }
        // Rebuilds (a body arriving, a scale change) must not repeat the warning for the same mesh.
        if (warnedMesh != mesh || warnedVersion != mesh.Version)
        {
            Log.Warning($"ConvexMeshCollider on '{Name}': mesh '{mesh.Name}' has {mesh.Vertices.Length} points that enclose no volume; using a thin box");
            warnedMesh = mesh;
            warnedVersion = mesh.Version;
        }
        into.Add(ThinBox(min, max, out var centre));
        thinBoxCentre = centre;
    }

    private Vector3 thinBoxCentre;
    private Mesh? warnedMesh;
    private int warnedVersion;

    internal override Matrix4x4 ShapeOffset => thinBoxCentre == Vector3.Zero ? Matrix4x4.Identity : Matrix4x4.CreateTranslation(thinBoxCentre);

    private static BoxShape ThinBox(Vector3 min, Vector3 max, out Vector3 centre)
    {
        centre = (min + max) * 0.5f;
        var size = max - min;
        float largest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        float thin = MathF.Max(largest * 0.02f, 0.01f);
        return new BoxShape(MathF.Max(size.X, thin), MathF.Max(size.Y, thin), MathF.Max(size.Z, thin));
    }
}
