using System.Numerics;
using Engine.Rendering;

namespace Engine.Slicing;

/// <summary>
/// Cuts a closed mesh by a plane into an upper hull (the side the normal points to) and a lower hull, each
/// closed by a flat cross-section that forms one extra sub-mesh after the source's own. The plane is given
/// in the mesh's local space; distances and cut points are worked out in double precision. Vertices within
/// a tolerance of the plane (relative to the mesh's size) count as lying in it, and cut points closer than
/// that tolerance are welded, so cuts through vertices, along faces and across UV seams stay closed.
/// An instance keeps its working buffers between calls: reuse one per thread (main thread) so that a cut
/// in the middle of a frame allocates little beyond the two output meshes.
/// </summary>
public sealed class MeshSlicer
{
    // Weld and plane tolerance: a small fraction of the mesh's size, but never below the float spacing of
    // its coordinates (about two float steps of the largest one), which is what far-off meshes are made of.
    private const double RelativeTolerance = 1e-5;
    private const double CoordinateTolerance = 2.5e-7;

    private readonly PlanePointWelder welder = new();
    private readonly CapTriangulator triangulator = new();
    private readonly HullBuilder upper = new();
    private readonly HullBuilder lower = new();
    private readonly Dictionary<long, int> cutByEdge = [];
    private readonly List<CutVertex> cuts = [];
    private readonly List<Vector3> pointPositions = [];
    private readonly List<Color> pointColors = [];
    private readonly List<BoneWeight> pointBoneWeights = [];
    private readonly List<int> lowerEdgeFrom = [];
    private readonly List<int> lowerEdgeTo = [];
    private readonly Dictionary<long, int> edgeBalance = [];
    private readonly HashSet<long> planeEdges = [];
    private readonly List<int> capTriangles = [];
    private double[] distances = [];
    private sbyte[] sides = [];
    private int[] vertexPoint = [];
    private int[] lowerCapVertex = [];
    private int[] upperCapVertex = [];

    private SourceMesh source;
    private Vec3d planePoint;
    private Vec3d planeNormal;
    private double tolerance;

    private readonly record struct CutVertex(int Upper, int Lower, int Point);

    /// <summary>
    /// Cross-section outline pieces of the last slice that were left unfilled: runs that do not close (an
    /// open mesh), loops without area, holes with no outline around them. 0 for a clean cut of a closed mesh.
    /// </summary>
    public int SkippedCrossSectionLoops { get; private set; }

    /// <summary>Cuts <paramref name="mesh"/> with the cross-section's texture coordinates over the whole texture.</summary>
    public SlicedHull? Slice(Mesh mesh, Vector3 planePoint, Vector3 planeNormal) =>
        Slice(mesh, planePoint, planeNormal, TextureRegion.Full);

    /// <summary>
    /// Cuts <paramref name="mesh"/> by the plane through <paramref name="planePoint"/> with normal
    /// <paramref name="planeNormal"/> (mesh-local; any non-zero length). Returns null when the plane does not
    /// pass through the mesh (everything on one side, or only touching it) or the input is unusable.
    /// </summary>
    public SlicedHull? Slice(Mesh mesh, Vector3 planePoint, Vector3 planeNormal, TextureRegion crossSectionRegion) =>
        Slice(mesh, planePoint, planeNormal, crossSectionRegion, fillCrossSection: true);

    /// <summary>Without <paramref name="fillCrossSection"/> the hulls are left open (the cross-section sub-mesh stays empty).</summary>
    internal SlicedHull? Slice(Mesh mesh, Vector3 point, Vector3 normal, TextureRegion region, bool fillCrossSection)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        SkippedCrossSectionLoops = 0;
        if (!Prepare(mesh, point, normal)) return null;
        if (!Split(mesh)) return null;
        if (upper.TriangleCount == 0 || lower.TriangleCount == 0) return null;
        if (fillCrossSection) FillCrossSection(region);
        string name = mesh.Name;
        return new SlicedHull(
            upper.Build(name + " (upper)", mesh.BindPoses),
            lower.Build(name + " (lower)", mesh.BindPoses),
            mesh.SubMeshCount);
    }

    private bool Prepare(Mesh mesh, Vector3 point, Vector3 normal)
    {
        source = new SourceMesh(mesh);
        var vertices = source.Vertices;
        int n = vertices.Length;
        if (n == 0 || mesh.SubMeshCount == 0) return false;
        planeNormal = Vec3d.From(normal).Normalized();
        double normalLength = planeNormal.Length;
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z) ||
            !double.IsFinite(normalLength) || Math.Abs(normalLength - 1.0) > 1e-6)
        {
            Log.Error($"MeshSlicer: mesh '{mesh.Name}' not cut: the plane (point {point}, normal {normal}) needs a finite point and a non-zero normal");
            return false;
        }
        planePoint = Vec3d.From(point);

        if (distances.Length < n)
        {
            int capacity = Math.Max(n, distances.Length * 2);
            distances = new double[capacity];
            sides = new sbyte[capacity];
            vertexPoint = new int[capacity];
        }
        // The extent is measured here rather than taken from the mesh's bounds, which may be stale after
        // an in-place edit.
        var min = vertices[0];
        var max = vertices[0];
        for (int i = 0; i < n; i++)
        {
            var p = vertices[i];
            double d = Vec3d.Dot(Vec3d.From(p) - planePoint, planeNormal);
            if (!double.IsFinite(d))
            {
                Log.Error($"MeshSlicer: mesh '{mesh.Name}' not cut: vertex {i} is {p}");
                return false;
            }
            distances[i] = d;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        double size = Vec3d.From(max - min).Length;
        double largest = Math.Max(Math.Max(Math.Max(Math.Abs(min.X), Math.Abs(max.X)), Math.Max(Math.Abs(min.Y), Math.Abs(max.Y))),
            Math.Max(Math.Abs(min.Z), Math.Abs(max.Z)));
        tolerance = Math.Max(Math.Max(size * RelativeTolerance, largest * CoordinateTolerance), 1e-12);

        bool anyAbove = false, anyBelow = false;
        for (int i = 0; i < n; i++)
        {
            double d = distances[i];
            sbyte side = d > tolerance ? (sbyte)1 : d < -tolerance ? (sbyte)-1 : (sbyte)0;
            sides[i] = side;
            anyAbove |= side > 0;
            anyBelow |= side < 0;
        }
        if (!anyAbove || !anyBelow) return false;
        Array.Fill(vertexPoint, -1, 0, n);

        // Cell coordinates of the weld grid stay small around the mesh's centre, projected into the plane.
        welder.Reset(Project(Vec3d.From((min + max) * 0.5f)), tolerance);
        cutByEdge.Clear();
        cuts.Clear();
        pointPositions.Clear();
        pointColors.Clear();
        pointBoneWeights.Clear();
        lowerEdgeFrom.Clear();
        lowerEdgeTo.Clear();
        planeEdges.Clear();
        bool hasNormals = source.Normals.Length != 0, hasColors = source.Colors.Length != 0, hasBones = source.BoneWeights.Length != 0;
        upper.Reset(n, mesh.SubMeshCount, hasNormals, hasColors, hasBones);
        lower.Reset(n, mesh.SubMeshCount, hasNormals, hasColors, hasBones);
        return true;
    }

    private bool Split(Mesh mesh)
    {
        int vertexCount = source.Vertices.Length;
        for (int sub = 0; sub < mesh.SubMeshCount; sub++)
        {
            var triangles = mesh.GetTriangles(sub);
            for (int i = 0; i + 2 < triangles.Length; i += 3)
            {
                int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
                if ((uint)a >= (uint)vertexCount || (uint)b >= (uint)vertexCount || (uint)c >= (uint)vertexCount)
                {
                    Log.Error($"MeshSlicer: mesh '{mesh.Name}' not cut: sub-mesh {sub} triangle {i / 3} refers to a vertex outside 0..{vertexCount - 1}");
                    return false;
                }
                SplitTriangle(sub, a, b, c);
            }
        }
        return true;
    }

    private void SplitTriangle(int sub, int a, int b, int c)
    {
        int sa = sides[a], sb = sides[b], sc = sides[c];
        bool anyAbove = sa > 0 || sb > 0 || sc > 0;
        bool anyBelow = sa < 0 || sb < 0 || sc < 0;
        if (!anyBelow && anyAbove)
        {
            AddWhole(upper, sub, a, b, c);
            RecordPlaneEdges(a, b, c, lowerHull: false);
            return;
        }
        if (!anyAbove && anyBelow)
        {
            AddWhole(lower, sub, a, b, c);
            RecordPlaneEdges(a, b, c, lowerHull: true);
            return;
        }
        if (!anyAbove)
        {
            AddCoplanar(sub, a, b, c);
            return;
        }

        // The triangle crosses the plane. Rotate its corners (keeping the winding) so that either the
        // corner lying in the plane or the corner alone on its side comes first.
        if (sa == 0 || sb == 0 || sc == 0)
        {
            if (sb == 0) (a, b, c) = (b, c, a);
            else if (sc == 0) (a, b, c) = (c, a, b);
            SplitThroughCorner(sub, a, b, c);
            return;
        }
        if (sa == sc) (a, b, c) = (b, c, a);
        else if (sa == sb) (a, b, c) = (c, a, b);
        SplitTwoEdges(sub, a, b, c);
    }

    /// <summary>Triangle (z, a, b) with z in the plane and a, b on opposite sides: one cut, two pieces.</summary>
    private void SplitThroughCorner(int sub, int z, int a, int b)
    {
        var cut = cuts[Cut(a, b)];
        int zPoint = PointOf(z);
        var sideA = sides[a] > 0 ? upper : lower;
        var sideB = sides[a] > 0 ? lower : upper;
        sideA.AddTriangle(sub, Map(sideA, z), Map(sideA, a), sideA == upper ? cut.Upper : cut.Lower);
        sideB.AddTriangle(sub, Map(sideB, z), sideB == upper ? cut.Upper : cut.Lower, Map(sideB, b));
        if (sides[a] < 0) AddLowerEdge(cut.Point, zPoint);
        else AddLowerEdge(zPoint, cut.Point);
    }

    /// <summary>Triangle (l, x, y) with l alone on its side: a triangle there and a quad on the other side.</summary>
    private void SplitTwoEdges(int sub, int l, int x, int y)
    {
        var c1 = cuts[Cut(l, x)];
        var c2 = cuts[Cut(l, y)];
        bool loneAbove = sides[l] > 0;
        var lone = loneAbove ? upper : lower;
        var rest = loneAbove ? lower : upper;
        lone.AddTriangle(sub, Map(lone, l), loneAbove ? c1.Upper : c1.Lower, loneAbove ? c2.Upper : c2.Lower);

        int q1 = loneAbove ? c1.Lower : c1.Upper;
        int q2 = loneAbove ? c2.Lower : c2.Upper;
        int qx = Map(rest, x), qy = Map(rest, y);
        // Split the quad (c1, x, y, c2) along its shorter diagonal for better-shaped triangles.
        var p1 = pointPositions[c1.Point];
        var p2 = pointPositions[c2.Point];
        if (Vector3.DistanceSquared(p1, source.Vertices[y]) <= Vector3.DistanceSquared(source.Vertices[x], p2))
        {
            rest.AddTriangle(sub, q1, qx, qy);
            rest.AddTriangle(sub, q1, qy, q2);
        }
        else
        {
            rest.AddTriangle(sub, q1, qx, q2);
            rest.AddTriangle(sub, qx, qy, q2);
        }
        if (loneAbove) AddLowerEdge(c2.Point, c1.Point);
        else AddLowerEdge(c1.Point, c2.Point);
    }

    private void AddWhole(HullBuilder hull, int sub, int a, int b, int c) =>
        hull.AddTriangle(sub, Map(hull, a), Map(hull, b), Map(hull, c));

    /// <summary>
    /// A face lying in the plane bounds the solid behind it: one facing along the normal closes the lower
    /// hull, one facing against it the upper hull. The cross-section then covers only the rest of the cut.
    /// </summary>
    private void AddCoplanar(int sub, int a, int b, int c)
    {
        var va = Vec3d.From(source.Vertices[a]);
        var facing = Vec3d.Dot(Vec3d.Cross(Vec3d.From(source.Vertices[b]) - va, Vec3d.From(source.Vertices[c]) - va), planeNormal);
        if (facing > 0)
        {
            AddWhole(lower, sub, a, b, c);
            RecordPlaneEdges(a, b, c, lowerHull: true);
        }
        else if (facing < 0)
        {
            AddWhole(upper, sub, a, b, c);
            RecordPlaneEdges(a, b, c, lowerHull: false);
        }
    }

    private void RecordPlaneEdges(int a, int b, int c, bool lowerHull)
    {
        bool inA = sides[a] == 0, inB = sides[b] == 0, inC = sides[c] == 0;
        if (inA && inB) AddPlaneEdge(PointOf(a), PointOf(b), lowerHull);
        if (inB && inC) AddPlaneEdge(PointOf(b), PointOf(c), lowerHull);
        if (inC && inA) AddPlaneEdge(PointOf(c), PointOf(a), lowerHull);
    }

    /// <summary>An edge of the lower hull lying in the plane, in that hull's winding.</summary>
    private void AddLowerEdge(int from, int to) => AddPlaneEdge(from, to, lowerHull: true);

    /// <summary>
    /// Every side edge lying in the plane is remembered: the cross-section must not use one as a diagonal
    /// (where the surface only touches the plane, say along a ridge, such an edge lies inside the cut face,
    /// and a cap triangle on it would give the edge a third and fourth triangle). The lower hull's edges
    /// also make up the outline.
    /// </summary>
    private void AddPlaneEdge(int from, int to, bool lowerHull)
    {
        if (from == to) return;
        planeEdges.Add(UndirectedKey(from, to));
        if (!lowerHull) return;
        lowerEdgeFrom.Add(from);
        lowerEdgeTo.Add(to);
    }

    private static long UndirectedKey(int a, int b) => a < b ? EdgeKey(a, b) : EdgeKey(b, a);

    private int Map(HullBuilder hull, int vertex)
    {
        var position = sides[vertex] == 0 ? pointPositions[PointOf(vertex)] : source.Vertices[vertex];
        return hull.MapSource(source, vertex, position);
    }

    private Vec3d Project(Vec3d p) => p - planeNormal * Vec3d.Dot(p - planePoint, planeNormal);

    /// <summary>The welded plane point of a vertex that lies in the plane.</summary>
    private int PointOf(int vertex)
    {
        int id = vertexPoint[vertex];
        if (id >= 0) return id;
        id = WeldPoint(Project(Vec3d.From(source.Vertices[vertex])),
            source.Colors.Length != 0 ? source.Colors[vertex] : Color.White,
            source.BoneWeights.Length != 0 ? source.BoneWeights[vertex] : default);
        vertexPoint[vertex] = id;
        return id;
    }

    private int WeldPoint(Vec3d p, Color color, BoneWeight boneWeight)
    {
        int id = welder.Weld(p, out bool added);
        if (added)
        {
            pointPositions.Add(p.ToVector3());
            pointColors.Add(color);
            pointBoneWeights.Add(boneWeight);
        }
        return id;
    }

    /// <summary>
    /// The cut vertex on the edge between two vertices on opposite sides, shared by both triangles of the
    /// edge. The point is computed from the lexicographically smaller end so that duplicate edges (UV seams)
    /// give the same point bit for bit.
    /// </summary>
    private int Cut(int a, int b)
    {
        long key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
        if (cutByEdge.TryGetValue(key, out int existing)) return existing;

        var vertices = source.Vertices;
        int first = Vec3d.Precedes(vertices[a], vertices[b]) ? a : b;
        int second = first == a ? b : a;
        double dFirst = distances[first], dSecond = distances[second];
        double t = dFirst / (dFirst - dSecond);
        var from = Vec3d.From(vertices[first]);
        var position = Project(from + (Vec3d.From(vertices[second]) - from) * t);
        float tf = (float)t;

        Vector3 normal = default;
        if (upper.HasNormals)
        {
            normal = Vector3.Lerp(source.Normals[first], source.Normals[second], tf);
            float length = normal.Length();
            normal = length > 1e-12f ? normal / length : source.Normals[first];
        }
        var uv = source.Uvs.Length != 0 ? Vector2.Lerp(source.Uvs[first], source.Uvs[second], tf) : default;
        var color = source.Colors.Length != 0 ? Color.Lerp(source.Colors[first], source.Colors[second], tf) : Color.White;
        var bones = source.BoneWeights.Length != 0
            ? BoneWeightBlend.Lerp(source.BoneWeights[first], source.BoneWeights[second], tf)
            : default;

        int point = WeldPoint(position, color, bones);
        var welded = pointPositions[point];
        int index = cuts.Count;
        cuts.Add(new CutVertex(upper.Add(welded, normal, uv, color, bones), lower.Add(welded, normal, uv, color, bones), point));
        cutByEdge[key] = index;
        return index;
    }

    /// <summary>
    /// Closes both hulls. The outline is what is left of the lower hull's in-plane edges once edges met from
    /// both sides cancel out; the cross-section runs each of them the other way round.
    /// </summary>
    private void FillCrossSection(TextureRegion region)
    {
        int pointCount = pointPositions.Count;
        if (pointCount < 3) return;
        edgeBalance.Clear();
        for (int i = 0; i < lowerEdgeFrom.Count; i++)
        {
            long reverse = EdgeKey(lowerEdgeTo[i], lowerEdgeFrom[i]);
            if (edgeBalance.TryGetValue(reverse, out int count) && count > 0)
            {
                edgeBalance[reverse] = count - 1;
                continue;
            }
            long key = EdgeKey(lowerEdgeFrom[i], lowerEdgeTo[i]);
            edgeBalance[key] = edgeBalance.TryGetValue(key, out int own) ? own + 1 : 1;
        }

        // Plane basis with cross(u, v) = normal: counter-clockwise in (u, v) is a front face seen from +normal.
        var helper = Math.Abs(planeNormal.X) < 0.9 ? new Vec3d(1, 0, 0) : new Vec3d(0, 1, 0);
        var u = Vec3d.Cross(helper, planeNormal).Normalized();
        var v = Vec3d.Cross(planeNormal, u);
        var origin = Project(planePoint);
        triangulator.Reset(pointCount);
        for (int p = 0; p < pointCount; p++)
        {
            var local = welder[p] - origin;
            triangulator.SetPoint(p, Vec3d.Dot(local, u), Vec3d.Dot(local, v));
        }
        for (int i = 0; i < lowerEdgeFrom.Count; i++)
        {
            long key = EdgeKey(lowerEdgeFrom[i], lowerEdgeTo[i]);
            if (!edgeBalance.TryGetValue(key, out int count) || count == 0) continue;
            edgeBalance[key] = count - 1;
            triangulator.AddEdge(lowerEdgeTo[i], lowerEdgeFrom[i]);
        }
        capTriangles.Clear();
        triangulator.Triangulate(capTriangles, planeEdges);
        SkippedCrossSectionLoops = triangulator.SkippedLoops;
        if (capTriangles.Count == 0) return;

        double minU = double.PositiveInfinity, maxU = double.NegativeInfinity;
        double minV = double.PositiveInfinity, maxV = double.NegativeInfinity;
        foreach (int p in capTriangles)
        {
            var local = welder[p] - origin;
            double pu = Vec3d.Dot(local, u), pv = Vec3d.Dot(local, v);
            minU = Math.Min(minU, pu);
            maxU = Math.Max(maxU, pu);
            minV = Math.Min(minV, pv);
            maxV = Math.Max(maxV, pv);
        }
        double spanU = maxU - minU, spanV = maxV - minV;
        double scaleU = spanU > 0 ? 1.0 / spanU : 0, scaleV = spanV > 0 ? 1.0 / spanV : 0;

        if (lowerCapVertex.Length < pointCount)
        {
            lowerCapVertex = new int[Math.Max(pointCount, lowerCapVertex.Length * 2)];
            upperCapVertex = new int[lowerCapVertex.Length];
        }
        Array.Fill(lowerCapVertex, -1, 0, pointCount);
        var normal = planeNormal.ToVector3();
        foreach (int p in capTriangles)
        {
            if (lowerCapVertex[p] >= 0) continue;
            var local = welder[p] - origin;
            double nu = (Vec3d.Dot(local, u) - minU) * scaleU, nv = (Vec3d.Dot(local, v) - minV) * scaleV;
            var position = pointPositions[p];
            // The upper cap is seen from the other side; mirroring u keeps its texture the right way round.
            lowerCapVertex[p] = lower.Add(position, normal, region.Map(nu, nv), pointColors[p], pointBoneWeights[p]);
            upperCapVertex[p] = upper.Add(position, -normal, region.Map(1 - nu, nv), pointColors[p], pointBoneWeights[p]);
        }
        for (int i = 0; i < capTriangles.Count; i += 3)
        {
            int a = capTriangles[i], b = capTriangles[i + 1], c = capTriangles[i + 2];
            lower.AddCapTriangle(lowerCapVertex[a], lowerCapVertex[b], lowerCapVertex[c]);
            upper.AddCapTriangle(upperCapVertex[a], upperCapVertex[c], upperCapVertex[b]);
        }
    }

    private static long EdgeKey(int from, int to) => ((long)from << 32) | (uint)to;
}
