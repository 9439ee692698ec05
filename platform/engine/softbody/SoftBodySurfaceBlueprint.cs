using System.Collections;
using System.Numerics;
using Engine.Rendering;

namespace Engine.SoftBodies;

/// <summary>
/// The particle layout of a soft body made from a surface mesh: particles sampled over the mesh's surface,
/// shape-matching clusters of nearby particles, and per-particle shape data that the skinner uses to fit
/// the rendered surface. All positions are in the input mesh's local space (unscaled).
/// Set the mesh and settings, run <see cref="Generate"/> (a routine spread over frames), then give each
/// soft body its own <see cref="Copy"/>.
/// </summary>
public sealed class SoftBodySurfaceBlueprint : Asset
{
    // Spacing tests (or their equivalent) done between two yields: about a millisecond.
    private const int WorkPerYield = 3000;

    private Vector3[] restPositions = [];
    private int[] clusterStart = [0];
    private int[] clusterMembers = [];
    private Mat3[] anisotropyAxes = [];
    private Vector3[] anisotropyScales = [];
    private int[] neighbourStart = [0];
    private int[] neighbours = [];

    /// <summary>The surface to sample; shared, never modified. Its triangles are read from every sub-mesh.</summary>
    public Mesh? InputMesh { get; set; }

    /// <summary>Radius of each particle's collision sphere, in mesh units. Default 0.1.</summary>
    public float ParticleRadius { get; set; } = 0.1f;

    /// <summary>
    /// How much neighbouring particles overlap, 0 (touching) to below 1: particles are spaced
    /// 2 × radius × (1 − overlap) apart. More overlap gives more particles and a smoother collision surface. Default 0.2.
    /// </summary>
    public float ParticleOverlap { get; set; } = 0.2f;

    /// <summary>
    /// 0..1: how far each particle's rendered position is pulled towards the mean of its neighbours
    /// (within <see cref="AnisotropyNeighbourhood"/>) before the skin follows it, which hides particle-scale
    /// jitter on the rendered surface. Default 0.1.
    /// </summary>
    public float ShapeSmoothing { get; set; } = 0.1f;

    /// <summary>
    /// Radius, in mesh units, of the neighbourhood whose spread gives each particle its ellipsoidal shape
    /// (and whose mean the smoothing uses). Default 0.2.
    /// </summary>
    public float AnisotropyNeighbourhood { get; set; } = 0.2f;

    /// <summary>
    /// 0..1: how flat a particle's ellipsoid may become along the surface normal; its shortest axis is at least
    /// (1 − value) times its longest. 0 keeps particles round. Flatter particles keep the skin from being
    /// pulled by particles across thin parts. Default 0.5.
    /// </summary>
    public float MaxAnisotropy { get; set; } = 0.5f;

    /// <summary>
    /// Radius, in mesh units, of the shape-matching clusters: each cluster holds every particle within this
    /// distance of its centre particle. Larger clusters keep the shape more globally: a stiffer body. Default 0.3.
    /// </summary>
    public float SoftClusterRadius { get; set; } = 0.3f;

    /// <summary>
    /// True for a closed mesh seen from outside only: particles sit one radius inside the surface, so their
    /// spheres touch it from within and the body rests on its skin. False places particles on the surface
    /// itself (a shell reaching one radius to both sides, for open or thin meshes). Default true.
    /// </summary>
    public bool OneSided { get; set; } = true;

    /// <summary>True once <see cref="Generate"/> has completed without error.</summary>
    public bool IsGenerated { get; private set; }

    /// <summary>Why the last generation failed, or null.</summary>
    public string? GenerationError { get; private set; }

    /// <summary>Distance between neighbouring particles, from the radius and the overlap.</summary>
    public float ParticleSpacing => 2f * ParticleRadius * (1f - ParticleOverlap);

    public int ParticleCount => restPositions.Length;

    public int ClusterCount => clusterStart.Length - 1;

    /// <summary>Particle rest positions in the mesh's local space.</summary>
    public ReadOnlySpan<Vector3> RestPositions => restPositions;

    /// <summary>Particle indices of one cluster, in increasing order.</summary>
    public ReadOnlySpan<int> GetClusterMembers(int cluster) =>
        clusterMembers.AsSpan(clusterStart[cluster], clusterStart[cluster + 1] - clusterStart[cluster]);

    internal Vector3[] RestPositionArray => restPositions;
    internal int[] ClusterStart => clusterStart;
    internal int[] ClusterMembers => clusterMembers;
    internal Mat3[] AnisotropyAxes => anisotropyAxes;
    internal Vector3[] AnisotropyScales => anisotropyScales;
    internal int[] NeighbourStart => neighbourStart;
    internal int[] Neighbours => neighbours;

    /// <summary>
    /// Builds the particles and clusters from <see cref="InputMesh"/> and the settings. A routine: it yields
    /// null between chunks of work so a game can run it over several frames; run it to the end (or with
    /// <see cref="GenerateImmediately"/>) before use. On bad input it logs one error line, leaves the blueprint
    /// empty with <see cref="GenerationError"/> set, and ends.
    /// </summary>
    public IEnumerator Generate()
    {
        IsGenerated = false;
        GenerationError = Validate();
        if (GenerationError != null)
        {
            Clear();
            Log.Error($"soft-body blueprint '{Name}': {GenerationError}");
            yield break;
        }
        var mesh = InputMesh!;
        float radius = ParticleRadius;
        float spacing = ParticleSpacing;

        var vertices = mesh.Vertices;
        var insets = InsetDirections(mesh);
        yield return null;
        var surface = OneSided ? new TriangleGrid(mesh, radius) : null;
        yield return null;

        // Greedy sampling with a minimum distance: mesh corners first (they carry the silhouette), then a
        // dense barycentric grid over every triangle. The order is fixed, so the layout is reproducible.
        // Cells twice the spacing: a spacing test then looks into at most 2×2×2 cells.
        var accepted = new PointGrid(spacing * 2f);
        int work = 0;
        for (int v = 0; v < vertices.Length; v++)
        {
            work += TryAccept(accepted, vertices[v], insets[v], radius, spacing, surface);
            if (work >= WorkPerYield)
            {
                work = 0;
                yield return null;
            }
        }
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int ia = tris[t], ib = tris[t + 1], ic = tris[t + 2];
                Vector3 a = vertices[ia], b = vertices[ib], c = vertices[ic];
                float longest = MathF.Max(Vector3.Distance(a, b), MathF.Max(Vector3.Distance(b, c), Vector3.Distance(c, a)));
                int n = Math.Clamp((int)MathF.Ceiling(longest / (spacing * 0.3f)), 1, 256);
                for (int i = 0; i <= n; i++)
                    for (int j = 0; j <= n - i; j++)
                    {
                        float u = (float)i / n, w = (float)j / n, k = 1f - u - w;
                        var point = a * u + b * w + c * k;
                        var inset = insets[ia] * u + insets[ib] * w + insets[ic] * k;
                        work += TryAccept(accepted, point, inset, radius, spacing, surface);
                        if (work >= WorkPerYield)
                        {
                            work = 0;
                            yield return null;
                        }
                    }
            }
        }
        var particles = new Vector3[accepted.Count];
        for (int i = 0; i < particles.Length; i++) particles[i] = accepted[i];
        yield return null;

        var (starts, members) = BuildClusters(particles, SoftClusterRadius);
        yield return null;

        BuildShapeData(particles, out var axes, out var scales, out var nStart, out var nList);

        restPositions = particles;
        clusterStart = starts;
        clusterMembers = members;
        anisotropyAxes = axes;
        anisotropyScales = scales;
        neighbourStart = nStart;
        neighbours = nList;
        IsGenerated = true;
    }

    /// <summary>Runs <see cref="Generate"/> to its end at once (tools, tests, benchmarks).</summary>
    public void GenerateImmediately()
    {
        var routine = Generate();
        while (routine.MoveNext()) { }
    }

    /// <summary>A copy with the same mesh (shared) and settings and its own generated data.</summary>
    public SoftBodySurfaceBlueprint Copy() => new()
    {
        Name = Name,
        InputMesh = InputMesh,
        ParticleRadius = ParticleRadius,
        ParticleOverlap = ParticleOverlap,
        ShapeSmoothing = ShapeSmoothing,
        AnisotropyNeighbourhood = AnisotropyNeighbourhood,
        MaxAnisotropy = MaxAnisotropy,
        SoftClusterRadius = SoftClusterRadius,
        OneSided = OneSided,
        IsGenerated = IsGenerated,
        GenerationError = GenerationError,
        restPositions = (Vector3[])restPositions.Clone(),
        clusterStart = (int[])clusterStart.Clone(),
        clusterMembers = (int[])clusterMembers.Clone(),
        anisotropyAxes = (Mat3[])anisotropyAxes.Clone(),
        anisotropyScales = (Vector3[])anisotropyScales.Clone(),
        neighbourStart = (int[])neighbourStart.Clone(),
        neighbours = (int[])neighbours.Clone(),
    };

    private string? Validate()
    {
        if (InputMesh == null) return "no input mesh";
        if (InputMesh.TriangleCount == 0 || InputMesh.VertexCount == 0) return $"input mesh '{InputMesh.Name}' has no triangles";
        if (!(ParticleRadius > 0f) || float.IsInfinity(ParticleRadius)) return $"particle radius must be positive (is {ParticleRadius})";
        if (!(ParticleOverlap >= 0f && ParticleOverlap < 1f)) return $"particle overlap must be in [0, 1) (is {ParticleOverlap})";
        if (!(ShapeSmoothing >= 0f && ShapeSmoothing <= 1f)) return $"shape smoothing must be in [0, 1] (is {ShapeSmoothing})";
        if (!(MaxAnisotropy >= 0f && MaxAnisotropy < 1f)) return $"maximum anisotropy must be in [0, 1) (is {MaxAnisotropy})";
        if (!(AnisotropyNeighbourhood >= 0f) || float.IsInfinity(AnisotropyNeighbourhood)) return $"anisotropy neighbourhood must not be negative (is {AnisotropyNeighbourhood})";
        if (!(SoftClusterRadius > 0f) || float.IsInfinity(SoftClusterRadius)) return $"soft cluster radius must be positive (is {SoftClusterRadius})";
        var b = InputMesh.Bounds;
        if (!float.IsFinite(b.Extents.X + b.Extents.Y + b.Extents.Z)) return $"input mesh '{InputMesh.Name}' has non-finite vertices";
        // A radius far below the mesh's size would sample millions of particles; refuse rather than stall.
        float area = 0f;
        for (int s = 0; s < InputMesh.SubMeshCount; s++)
        {
            var tris = InputMesh.GetTriangles(s);
            var v = InputMesh.Vertices;
            for (int t = 0; t + 2 < tris.Length; t += 3)
                area += Vector3.Cross(v[tris[t + 1]] - v[tris[t]], v[tris[t + 2]] - v[tris[t]]).Length() * 0.5f;
        }
        float estimate = area / (ParticleSpacing * ParticleSpacing);
        if (estimate > 200_000f) return $"particle radius {ParticleRadius} is too small for mesh '{InputMesh.Name}' (about {estimate:F0} particles)";
        return null;
    }

    private void Clear()
    {
        restPositions = [];
        clusterStart = [0];
        clusterMembers = [];
        anisotropyAxes = [];
        anisotropyScales = [];
        neighbourStart = [0];
        neighbours = [];
    }

    /// <summary>
    /// Adds the candidate unless an accepted particle is nearer than the spacing. One-sided, the candidate is
    /// first stepped inwards by one radius along the blended inset direction, which falls short near edges and
    /// corners of coarse meshes; a candidate that passes that cheap test is nudged until no part of the surface
    /// is nearer than the radius, and tested again where it ends up.
    /// </summary>
    /// <returns>The work done, in spacing tests (an exact check costs about fifty).</returns>
    private int TryAccept(PointGrid accepted, Vector3 point, Vector3 inset, float radius, float spacing, TriangleGrid? surface)
    {
        var p = OneSided ? point - inset * radius : point;
        if (accepted.AnyWithin(p, spacing)) return 1;
        if (surface != null)
        {
            for (int i = 0; i < 4; i++)
            {
                if (!surface.TryClosest(p, out var closest, out float distance) || distance >= radius * 0.999f) break;
                var away = p - closest;
                float length = away.Length();
                var inward = length > 1e-6f ? away / length : -SafeNormalize(inset);
                p = closest + inward * radius;
            }
            if (accepted.AnyWithin(p, spacing)) return 50;
        }
        accepted.Add(p);
        return 50;
    }


    private static Vector3 SafeNormalize(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-12f ? v / len : Vector3.Zero;
    }

    /// <summary>
    /// Per vertex, the inward step that puts a point one unit from every face meeting there: the area-weighted
    /// normal, averaged over vertices sharing a position (flat-shaded meshes split them), lengthened so its
    /// component along each adjacent face's normal is 1. On a box corner this is the diagonal times √3.
    /// </summary>
    private static Vector3[] InsetDirections(Mesh mesh)
    {
        var vertices = mesh.Vertices;
        var normalAt = new Dictionary<(int, int, int), Vector3>();
        var keys = new (int, int, int)[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            var p = vertices[i] * 1e4f;
            keys[i] = ((int)MathF.Round(p.X), (int)MathF.Round(p.Y), (int)MathF.Round(p.Z));
        }
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                var n = FaceNormal(vertices, tris, t, normalise: false);
                for (int k = 0; k < 3; k++)
                {
                    var key = keys[tris[t + k]];
                    normalAt[key] = normalAt.GetValueOrDefault(key) + n;
                }
            }
        }
        var leastAlignment = new Dictionary<(int, int, int), float>();
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                var face = FaceNormal(vertices, tris, t, normalise: true);
                if (face == Vector3.Zero) continue;
                for (int k = 0; k < 3; k++)
                {
                    var key = keys[tris[t + k]];
                    float alignment = Vector3.Dot(SafeNormalize(normalAt[key]), face);
                    leastAlignment[key] = MathF.Min(leastAlignment.GetValueOrDefault(key, 1f), alignment);
                }
            }
        }
        var result = new Vector3[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            var n = SafeNormalize(normalAt.GetValueOrDefault(keys[i]));
            // Sharp spikes would need a very deep step; cap it rather than throw particles across the body.
            result[i] = n / MathF.Max(leastAlignment.GetValueOrDefault(keys[i], 1f), 0.3f);
        }
        return result;
    }

    private static Vector3 FaceNormal(Vector3[] vertices, int[] tris, int t, bool normalise)
    {
        var a = vertices[tris[t]];
        // Clockwise front faces in a left-handed frame: this cross product points out of the front.
        var n = Vector3.Cross(vertices[tris[t + 1]] - a, vertices[tris[t + 2]] - a);
        return normalise ? SafeNormalize(n) : n;
    }

    /// <summary>
    /// Cluster centres are picked greedily, at least one cluster radius apart, so every particle lies within
    /// the radius of some centre and belongs to at least one cluster; each cluster takes every particle
    /// within the radius of its centre.
    /// </summary>
    private static (int[] starts, int[] members) BuildClusters(Vector3[] particles, float clusterRadius)
    {
        var centres = new PointGrid(clusterRadius);
        var all = new PointGrid(clusterRadius);
        foreach (var p in particles) all.Add(p);
        var starts = new List<int> { 0 };
        var members = new List<int>();
        var found = new List<int>();
        for (int i = 0; i < particles.Length; i++)
        {
            if (centres.AnyWithin(particles[i], clusterRadius)) continue;
            centres.Add(particles[i]);
            all.Query(particles[i], clusterRadius, found);
            members.AddRange(found);
            starts.Add(members.Count);
        }
        return (starts.ToArray(), members.ToArray());
    }

    /// <summary>
    /// Per particle: the principal axes of its neighbourhood's spread (an ellipsoid flattened along the
    /// surface normal, no flatter than <see cref="MaxAnisotropy"/> allows) and the list of its neighbours.
    /// </summary>
    private void BuildShapeData(Vector3[] particles, out Mat3[] axes, out Vector3[] scales, out int[] nStart, out int[] nList)
    {
        int count = particles.Length;
        axes = new Mat3[count];
        scales = new Vector3[count];
        nStart = new int[count + 1];
        var list = new List<int>();
        float reach = MathF.Max(AnisotropyNeighbourhood, 1e-6f);
        var grid = new PointGrid(reach);
        foreach (var p in particles) grid.Add(p);
        var found = new List<int>();
        float minScale = 1f - MaxAnisotropy;
        for (int i = 0; i < count; i++)
        {
            grid.Query(particles[i], AnisotropyNeighbourhood, found);
            foreach (int j in found)
                if (j != i) list.Add(j);
            nStart[i + 1] = list.Count;

            axes[i] = new Mat3(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
            scales[i] = Vector3.One;
            if (found.Count < 3) continue;
            var mean = Vector3.Zero;
            foreach (int j in found) mean += particles[j];
            mean /= found.Count;
            float xx = 0, xy = 0, xz = 0, yy = 0, yz = 0, zz = 0;
            foreach (int j in found)
            {
                var d = particles[j] - mean;
                xx += d.X * d.X; xy += d.X * d.Y; xz += d.X * d.Z;
                yy += d.Y * d.Y; yz += d.Y * d.Z; zz += d.Z * d.Z;
            }
            SymmetricEigen.Decompose(xx, xy, xz, yy, yz, zz, out var values, out var v0, out var v1, out var v2);
            if (!(values.X > 1e-12f)) continue;
            float largest = MathF.Sqrt(values.X);
            axes[i] = new Mat3(v0, v1, v2);
            scales[i] = new Vector3(
                1f,
                MathF.Max(minScale, MathF.Sqrt(MathF.Max(values.Y, 0f)) / largest),
                MathF.Max(minScale, MathF.Sqrt(MathF.Max(values.Z, 0f)) / largest));
        }
        nList = list.ToArray();
    }
}
