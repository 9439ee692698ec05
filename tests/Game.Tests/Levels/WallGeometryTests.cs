/*
 * Builds each catalogue level, collects the triangles of its drawn walls in world space and
 * compares each pair of them. CoplanarOverlap rejects a pair by its normals, then by its distance
 * from the shared plane, and only then flattens both triangles to 2D. There Separated and Project
 * look for an axis that keeps the two apart. The order matters, because the 2D step means
 * something only for triangles already known to share a plane.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Tests.Support;

namespace Game.Tests.Levels;

/// <summary>
/// The arena's drawn walls never put two faces in one plane over each other (where they would flicker,
/// each winning some pixels in some frames), in any catalogue level, whatever meets at its corners.
/// </summary>
public sealed class WallGeometryTests
{
    /// <summary>World units within which two faces count as lying in one plane.</summary>
    private const float PlaneTolerance = 1e-3f;

    /// <summary>Overlap, in world units, below which two faces only touch (a shared edge).</summary>
    private const float TouchTolerance = 1e-3f;

    [Theory]
    [MemberData(nameof(CatalogueReplayTests.LevelFiles), MemberType = typeof(CatalogueReplayTests))]
    public void DrawnWalls_HaveNoOverlappingFacesInOnePlane(string file)
    {
        LevelFile level = LevelFileReader.ReadFile(Path.Combine(LevelCatalogue.DefaultFolder, file), out _)!;
        using var engine = new GameEngine();
        LevelController built = LevelBuilder.Instantiate(level);
        engine.Frame();

        List<Triangle> faces = DrawnWallTriangles(built.Transform);
        // Without this, a level whose walls were not recognised would pass with nothing compared.
        Assert.NotEmpty(faces);
        for (int i = 0; i < faces.Count; i++)
        {
            // Starting at i + 1 tests a pair once and keeps a triangle from being compared with
            // itself, which would count as an overlap.
            for (int j = i + 1; j < faces.Count; j++)
            {
                Assert.False(CoplanarOverlap(faces[i], faces[j]), $"{file}: faces overlap in one plane: {faces[i]} and {faces[j]}");
            }
        }
    }

    private readonly record struct Triangle(Vector3 A, Vector3 B, Vector3 C)
    {
        public Vector3 Normal => Vector3.Normalize(Vector3.Cross(B - A, C - A));

        public override string ToString() => $"({A}, {B}, {C})";
    }

    private static List<Triangle> DrawnWallTriangles(Transform level)
    {
        var faces = new List<Triangle>();
        foreach (MeshRenderer renderer in level.SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            // A wall is either a block of its own or the merged mesh, which is known only by its
            // object's name. Renderers that are disabled or have no mesh are skipped below, as
            // they draw no faces.
            bool wall = renderer.GetComponent<ArenaBlock>() != null || renderer.SceneObject.Name == ArenaWalls.MergedName;
            if (!wall || !renderer.Enabled || renderer.GetComponent<MeshFilter>()?.Mesh is not { } mesh)
            {
                continue;
            }

            Transform t = renderer.Transform;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                int[] tris = mesh.GetTriangles(s);
                for (int k = 0; k < tris.Length; k += 3)
                {
                    faces.Add(new Triangle(t.TransformPoint(mesh.Vertices[tris[k]]), t.TransformPoint(mesh.Vertices[tris[k + 1]]), t.TransformPoint(mesh.Vertices[tris[k + 2]])));
                }
            }
        }

        return faces;
    }

    private static bool CoplanarOverlap(Triangle p, Triangle q)
    {
        Vector3 n = p.Normal;
        // The absolute value lets faces that point opposite ways count as parallel. The limit
        // 0.9999 allows a tilt of about 0.8 degrees.
        if (MathF.Abs(Vector3.Dot(n, q.Normal)) < 1f - 1e-4f)
        {
            return false;
        }

        float d = Vector3.Dot(n, p.A);
        // All three corners are measured, since the tilt allowed above can carry a far corner of a
        // large triangle out of the plane.
        if (MathF.Abs(Vector3.Dot(n, q.A) - d) > PlaneTolerance || MathF.Abs(Vector3.Dot(n, q.B) - d) > PlaneTolerance || MathF.Abs(Vector3.Dot(n, q.C) - d) > PlaneTolerance)
        {
            return false;
        }

        // In the plane, two triangles overlap unless an edge's perpendicular separates them.
        Span<Vector2> a = [Flat(p.A, n), Flat(p.B, n), Flat(p.C, n)];
        Span<Vector2> b = [Flat(q.A, n), Flat(q.B, n), Flat(q.C, n)];
        return !Separated(a, b) && !Separated(b, a);
    }

    /// <summary>
    /// Drops the coordinate in which the normal is largest, so a triangle never collapses to a
    /// line. A floor-like normal (0, 1, 0) keeps X and Z. Both triangles must be flattened with the
    /// same normal to stay comparable.
    /// </summary>
    private static Vector2 Flat(Vector3 v, Vector3 n)
    {
        Vector3 m = Vector3.Abs(n);
        return m.X >= m.Y && m.X >= m.Z ? new Vector2(v.Y, v.Z) : m.Y >= m.Z ? new Vector2(v.X, v.Z) : new Vector2(v.X, v.Y);
    }

    /// <summary>
    /// Tries only the perpendiculars of the first triangle's edges, so the caller has to ask both
    /// ways round before it can conclude that two triangles overlap.
    /// </summary>
    private static bool Separated(ReadOnlySpan<Vector2> edges, ReadOnlySpan<Vector2> other)
    {
        for (int i = 0; i < 3; i++)
        {
            Vector2 e = edges[(i + 1) % 3] - edges[i];
            // Unit length keeps the projections in world units; otherwise TouchTolerance would
            // grow and shrink with the edge.
            var axis = Vector2.Normalize(new Vector2(-e.Y, e.X));
            (float minA, float maxA) = Project(edges, axis);
            (float minB, float maxB) = Project(other, axis);
            // Spans 0 to 1 and 1 to 2 count as apart, since 1 <= 1.001, so neighbours that share
            // an edge pass.
            if (maxA <= minB + TouchTolerance || maxB <= minA + TouchTolerance)
            {
                return true;
            }
        }

        return false;
    }

    private static (float Min, float Max) Project(ReadOnlySpan<Vector2> points, Vector2 axis)
    {
        float min = float.MaxValue, max = float.MinValue;
        foreach (Vector2 point in points)
        {
            float s = Vector2.Dot(point, axis);
            min = MathF.Min(min, s);
            max = MathF.Max(max, s);
        }

        return (min, max);
    }
}
