using System.Numerics;
using Engine.Rendering;

namespace Engine.SoftBodies;

/// <summary>
/// Binds a mesh's vertices to the nearest particles of a soft body (up to four each, weighted by distance
/// measured through each particle's ellipsoid) and deforms the mesh with them: every vertex follows its
/// particles' smoothed positions and rotations (a rotation-aware linear blend). Binding runs in bounded
/// steps so it can be spread over frames; deforming allocates nothing.
/// </summary>
public sealed class SoftBodySkin
{
    /// <summary>Vertices bound per <see cref="BindStep"/> after the first (set-up) step.</summary>
    public const int VerticesPerStep = 8;

    private const int Influences = 4;

    private readonly ParticleSoftBody body;
    private readonly Mesh restMesh;
    private readonly Vector3[] restVertices;
    private readonly Vector3[] restNormals;
    private readonly int[] boundParticles;
    private readonly float[] boundWeights;
    private readonly Vector3[] boundOffsets;
    private readonly Vector3[] boundNormals;
    private readonly Vector3[] smoothedRest;
    private readonly Vector3[] smoothed;
    private readonly Mat3[] rotations;
    private readonly List<int> found = [];
    private PointGrid? grid;
    private float searchRadius;
    private int nextVertex = -1;

    /// <param name="body">The particles to follow.</param>
    /// <param name="mesh">The rest mesh, in the blueprint's mesh space (usually the blueprint's input mesh); read, never changed.</param>
    public SoftBodySkin(ParticleSoftBody body, Mesh mesh)
    {
        this.body = body;
        restMesh = mesh;
        restVertices = mesh.Vertices;
        restNormals = mesh.Normals.Length == restVertices.Length ? mesh.Normals : new Vector3[restVertices.Length];
        int v = restVertices.Length;
        boundParticles = new int[v * Influences];
        boundWeights = new float[v * Influences];
        boundOffsets = new Vector3[v * Influences];
        boundNormals = new Vector3[v];
        smoothedRest = new Vector3[body.ParticleCount];
        smoothed = new Vector3[body.ParticleCount];
        rotations = new Mat3[body.ParticleCount];
    }

    public ParticleSoftBody Body => body;

    public Mesh RestMesh => restMesh;

    public int VertexCount => restVertices.Length;

    /// <summary>True once every vertex is bound.</summary>
    public bool IsBound => nextVertex >= restVertices.Length;

    /// <summary>The number of <see cref="BindStep"/> calls a binding takes from start to finish.</summary>
    public int StepsToBind => 1 + (restVertices.Length + VerticesPerStep - 1) / VerticesPerStep;

    /// <summary>
    /// Does one bounded piece of the binding: the first call prepares the particle lookup, each later one binds
    /// <see cref="VerticesPerStep"/> vertices. Returns true once the binding is complete (and from then on).
    /// </summary>
    public bool BindStep()
    {
        if (IsBound) return true;
        if (nextVertex < 0)
        {
            Prepare();
            nextVertex = 0;
            return IsBound;
        }
        int end = Math.Min(restVertices.Length, nextVertex + VerticesPerStep);
        for (; nextVertex < end; nextVertex++) BindVertex(nextVertex);
        if (IsBound) grid = null;
        return IsBound;
    }

    /// <summary>Runs the binding to its end at once.</summary>
    public void BindImmediately()
    {
        while (!BindStep()) { }
    }

    /// <summary>
    /// Writes the deformed mesh for the body's current particles into <paramref name="vertices"/> and
    /// <paramref name="normals"/> (each at least <see cref="VertexCount"/> long, or normals empty to skip),
    /// in the space that <paramref name="worldToLocal"/> maps world space into (the renderer's object).
    /// Does nothing before the binding is complete.
    /// </summary>
    public void Deform(Matrix4x4 worldToLocal, Span<Vector3> vertices, Span<Vector3> normals)
    {
        if (!IsBound) return;
        var positions = body.Positions;
        var particleRotations = body.ParticleRotations;
        var neighbourStart = body.Blueprint.NeighbourStart;
        var neighbours = body.Blueprint.Neighbours;
        float smoothing = body.Blueprint.ShapeSmoothing;
        for (int p = 0; p < positions.Length; p++)
        {
            smoothed[p] = Smooth(positions, p, neighbourStart, neighbours, smoothing);
            rotations[p] = Mat3.FromRotation(particleRotations[p]);
        }
        bool withNormals = normals.Length >= restVertices.Length;
        for (int v = 0; v < restVertices.Length; v++)
        {
            var world = Vector3.Zero;
            var normal = Vector3.Zero;
            for (int k = v * Influences, end = k + Influences; k < end; k++)
            {
                float w = boundWeights[k];
                if (w == 0f) continue;
                int p = boundParticles[k];
                world += (smoothed[p] + rotations[p].Transform(boundOffsets[k])) * w;
                if (withNormals) normal += rotations[p].Transform(boundNormals[v]) * w;
            }
            vertices[v] = Vector3.Transform(world, worldToLocal);
            if (withNormals)
            {
                var local = Vector3.TransformNormal(normal, worldToLocal);
                float length = local.Length();
                normals[v] = length > 1e-12f ? local / length : Vector3.UnitY;
            }
        }
    }

    /// <summary>Particle indices and weights bound to one vertex (weight 0 marks an unused slot).</summary>
    public void GetBinding(int vertex, Span<int> particles, Span<float> weights)
    {
        for (int k = 0; k < Influences; k++)
        {
            particles[k] = boundParticles[vertex * Influences + k];
            weights[k] = boundWeights[vertex * Influences + k];
        }
    }

    private static Vector3 Smooth(ReadOnlySpan<Vector3> points, int p, int[] start, int[] neighbours, float smoothing)
    {
        int first = start[p], end = start[p + 1];
        if (smoothing <= 0f || end == first) return points[p];
        var mean = Vector3.Zero;
        for (int k = first; k < end; k++) mean += points[neighbours[k]];
        mean /= end - first;
        return points[p] + (mean - points[p]) * smoothing;
    }

    private void Prepare()
    {
        var blueprint = body.Blueprint;
        var rest = blueprint.RestPositionArray;
        for (int p = 0; p < rest.Length; p++) smoothedRest[p] = Smooth(rest, p, blueprint.NeighbourStart, blueprint.Neighbours, blueprint.ShapeSmoothing);
        searchRadius = MathF.Max(blueprint.ParticleSpacing * 1.5f, MathF.Max(blueprint.ParticleRadius * 2f, blueprint.AnisotropyNeighbourhood));
        grid = new PointGrid(searchRadius);
        foreach (var p in rest) grid.Add(p);
    }

    private void BindVertex(int v)
    {
        var blueprint = body.Blueprint;
        var rest = blueprint.RestPositionArray;
        var vertex = restVertices[v];
        // Widen the search until some particle is in reach (a vertex far from every particle still binds).
        float radius = searchRadius;
        for (int tries = 0; tries < 8; tries++)
        {
            grid!.Query(vertex, radius, found);
            if (found.Count > 0) break;
            radius *= 2f;
        }
        if (found.Count == 0)
            for (int p = 0; p < rest.Length; p++) found.Add(p);

        Span<int> best = stackalloc int[Influences];
        Span<float> bestDistance = stackalloc float[Influences];
        best.Fill(-1);
        bestDistance.Fill(float.MaxValue);
        var axes = blueprint.AnisotropyAxes;
        var scales = blueprint.AnisotropyScales;
        foreach (int p in found)
        {
            var d = vertex - rest[p];
            var a = axes[p];
            var s = scales[p];
            // Distance through the particle's ellipsoid: its short (normal) axis counts for more, so the
            // skin keeps to particles of its own surface rather than ones across a thin part.
            float x = Vector3.Dot(d, a.C0) / s.X, y = Vector3.Dot(d, a.C1) / s.Y, z = Vector3.Dot(d, a.C2) / s.Z;
            float distance = MathF.Sqrt(x * x + y * y + z * z);
            for (int k = 0; k < Influences; k++)
            {
                if (distance >= bestDistance[k]) continue;
                for (int m = Influences - 1; m > k; m--)
                {
                    best[m] = best[m - 1];
                    bestDistance[m] = bestDistance[m - 1];
                }
                best[k] = p;
                bestDistance[k] = distance;
                break;
            }
        }

        float softening = blueprint.ParticleRadius * 0.25f;
        float total = 0f;
        for (int k = 0; k < Influences; k++)
        {
            if (best[k] < 0) continue;
            float w = 1f / ((bestDistance[k] + softening) * (bestDistance[k] + softening));
            bestDistance[k] = w;
            total += w;
        }
        var scale = body.Scale;
        var inverseScale = new Vector3(SafeInverse(scale.X), SafeInverse(scale.Y), SafeInverse(scale.Z));
        for (int k = 0; k < Influences; k++)
        {
            int slot = v * Influences + k;
            if (best[k] < 0)
            {
                boundParticles[slot] = 0;
                boundWeights[slot] = 0f;
                continue;
            }
            boundParticles[slot] = best[k];
            boundWeights[slot] = bestDistance[k] / total;
            boundOffsets[slot] = (vertex - smoothedRest[best[k]]) * scale;
        }
        var n = restNormals[v] * inverseScale;
        boundNormals[v] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
    }

    private static float SafeInverse(float x) => MathF.Abs(x) > 1e-12f ? 1f / x : 0f;
}
