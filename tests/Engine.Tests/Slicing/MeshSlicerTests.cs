/*
 * Checks MeshSlicer, which cuts a mesh by a plane into an upper and a lower hull and closes both
 * with a cross-section sub-mesh. The first class runs named cases with known volumes and areas,
 * then planes that miss, far offsets, attributes and reuse of a slicer. The second cuts meshes by
 * seeded random planes through their features, and the third feeds in faulty input. TestMeshes
 * builds the meshes and MeshChecks judges closedness and volume; SkippedCrossSectionLoops reports
 * on the latest Slice call, so it is read before the next one.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Slicing;

namespace Engine.Tests.Slicing;

/// <summary>
/// The upper hull lies on the side the normal points to. Its cap therefore faces against the
/// normal, and the lower hull's cap faces along it. Turning the normal round swaps the hulls, which
/// is why the two cases along the L prism's step face expect 1 and 2.
/// </summary>
public class MeshSlicerTests
{
    /// <param name="UpperVolume">Exact volume of the upper hull, or NaN when only the sum is checked.</param>
    /// <param name="CapArea">Exact area of the cross-section, or NaN.</param>
    public sealed record SliceCase(Func<Mesh> Make, Vector3 Point, Vector3 Normal, double UpperVolume = double.NaN, double CapArea = double.NaN);

    /// <summary>
    /// Expected values are worked out by hand. A unit box spans −0.5 to 0.5, so a plane at y = 0.1
    /// leaves 0.4 above. The plane through three corners cuts off a tetrahedron with three legs of
    /// 1: volume 1/6, and a cap that is an equilateral triangle of side √2, area √3/2. In the slab,
    /// 4 · 0.4 · 2 lies above the plane, less the cavities' parts: the first reaches y = 0.25 and
    /// loses 0.15, the second reaches 0.3 and loses 0.8 · 0.6 · 0.2. Their sections, 1 and 0.48,
    /// come off the area of 8.
    /// </summary>
    private static readonly Dictionary<string, SliceCase> Cases = new()
    {
        ["box, level plane"] = new(() => TestMeshes.Box(Vector3.Zero, Vector3.One), new(0, 0.1f, 0), Vector3.UnitY, 0.4, 1),
        ["box, tilted plane"] = new(() => TestMeshes.Box(Vector3.Zero, Vector3.One), new(0.05f, 0, 0.1f), new(1, 2, 3)),
        ["box, through two opposite edges"] = new(() => TestMeshes.Box(Vector3.Zero, Vector3.One), Vector3.Zero, new(1, -1, 0), 0.5, Math.Sqrt(2)),
        ["box, through three corners"] = new(() => TestMeshes.Box(Vector3.Zero, Vector3.One), new(0.5f, 0.5f, -0.5f), Vector3.One, 1.0 / 6, Math.Sqrt(3) / 2),
        ["box, thin sliver off a face"] = new(() => TestMeshes.Box(Vector3.Zero, Vector3.One), new(0.4999f, 0, 0), Vector3.UnitX, 1e-4, 1),
        ["sphere, tilted plane"] = new(() => TestMeshes.UvSphere(Vector3.Zero, 1, 24, 32), new(0.1f, 0.2f, 0), new(0.3f, 1, 0.2f)),
        ["sphere, equator through a vertex ring"] = new(() => TestMeshes.UvSphere(Vector3.Zero, 1, 24, 32), Vector3.Zero, Vector3.UnitY),
        ["L prism, concave cross-section"] = new(() => TestMeshes.LPrism(), new(0, 0, 0.5f), Vector3.UnitZ, 1.5, TestMeshes.LPrismArea),
        ["L prism, tilted concave cross-section"] = new(() => TestMeshes.LPrism(), new(1, 1, 0.5f), new(0.2f, 0.1f, 1)),
        ["L prism, through the upright only"] = new(() => TestMeshes.LPrism(), new(0, 1.5f, 0), Vector3.UnitY, 0.5, 1),
        ["L prism, along the step face"] = new(() => TestMeshes.LPrism(), new(0, 1, 0), Vector3.UnitY, 1, 1),
        ["L prism, along the step face, normal down"] = new(() => TestMeshes.LPrism(), new(0, 1, 0), -Vector3.UnitY, 2, 1),
        ["notched prism, plane along the notch's bottom edge"] = new(() => TestMeshes.NotchedPrism(), Vector3.Zero, Vector3.UnitY, 3, 4),
        ["two boxes, two loops"] = new(() => TestMeshes.TwoBoxes(0.5f), new(0, 0.1f, 0), new(0, 1, 0.3f)),
        ["torus, ring with a hole"] = new(() => TestMeshes.Torus(2, 0.5f, 32, 16), new(0, 0.05f, 0), Vector3.UnitY),
        ["torus, tilted ring with a hole"] = new(() => TestMeshes.Torus(2, 0.5f, 32, 16), Vector3.Zero, new(0.1f, 1, 0.05f)),
        ["torus, two separate loops"] = new(() => TestMeshes.Torus(2, 0.5f, 32, 16), new(0.1f, 0, 0), Vector3.UnitX),
        ["nested tori, two rings with holes"] = new(() => TestMeshes.Combine("nested tori", TestMeshes.Torus(3, 0.5f, 32, 12), TestMeshes.Torus(1.2f, 0.4f, 24, 12)), new(0, 0.1f, 0), Vector3.UnitY),
        ["slab with two cavities, two holes in one outline"] = new(() => TestMeshes.Combine("slab",
            TestMeshes.Box(Vector3.Zero, new Vector3(4, 1, 2)),
            TestMeshes.Inverted(TestMeshes.Box(new Vector3(-1, 0, 0), new Vector3(1, 0.5f, 1))),
            TestMeshes.Inverted(TestMeshes.Box(new Vector3(1.2f, 0.05f, 0.1f), new Vector3(0.8f, 0.5f, 0.6f)))),
            new(0, 0.1f, 0), Vector3.UnitY, 4 * 0.4 * 2 - 0.15 - 0.8 * 0.6 * 0.2, 8 - 1 - 0.48),
        ["cavity holding a solid block, an island in a hole"] = new(() => TestMeshes.Combine("nested",
            TestMeshes.Box(Vector3.Zero, new Vector3(3, 1, 3)),
            TestMeshes.Inverted(TestMeshes.Box(Vector3.Zero, new Vector3(2, 0.8f, 2))),
            TestMeshes.Box(Vector3.Zero, new Vector3(1, 0.6f, 1))),
            Vector3.Zero, Vector3.UnitY, 0.5 * (9 - 3.2 + 0.6), 9 - 4 + 1),
        // Through the top corner of the first cavity, almost along its diagonal: an ear's diagonal would
        // graze that corner, which lies on the outline of a hole.
        ["block with cavities, plane through a cavity corner"] = new(() => TestMeshes.Combine("cavities",
            TestMeshes.Box(Vector3.Zero, new Vector3(6, 1, 6)),
            TestMeshes.Inverted(TestMeshes.Box(new Vector3(-2, 0, -2), new Vector3(1, 0.5f, 1))),
            TestMeshes.Inverted(TestMeshes.Box(new Vector3(0, 0.1f, -2), new Vector3(1, 0.5f, 1.5f)))),
            new(-1.5f, 0.25f, -1.5f), new(1.0000033f, -0.9999927f, 1.0000062f)),
    };

    /// <summary>
    /// Only the names travel as theory data, since a case holds a delegate that can't be
    /// serialised; the test looks the case up again by name.
    /// </summary>
    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so cases don't
    /// share a slicer and can't affect each other.
    /// </summary>
    private readonly MeshSlicer slicer = new();

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Slice_GivesClosedHullsWithTheOriginalVolume_ForShapeAndPlane(string name)
    {
        var c = Cases[name];
        var mesh = c.Make();
        // The input is checked first: an open test mesh would have no defined volume, and its open
        // edges would be blamed on the slicer.
        MeshChecks.AssertClosed(mesh);
        var hull = slicer.Slice(mesh, c.Point, c.Normal);

        Assert.NotNull(hull);
        MeshChecks.AssertClosed(hull.UpperHull);
        MeshChecks.AssertClosed(hull.LowerHull);
        double original = MeshChecks.Volume(mesh);
        double upper = MeshChecks.Volume(hull.UpperHull), lower = MeshChecks.Volume(hull.LowerHull);
        // The sum alone isn't enough. An empty upper hull beside an uncut lower one would add up
        // to the original too, and an inside-out hull counts as negative.
        Assert.True(upper > 0 && lower > 0, $"hull volumes {upper}, {lower}");
        // Without an exact value the hulls only have to add up to the original within 1 %; where a
        // case gives one, each hull is held to 0.01 % of the original.
        Assert.Equal(original, upper + lower, original * 0.01);
        // NaN marks a value that isn't known. It never equals itself, so a plain comparison with
        // NaN couldn't find it.
        if (!double.IsNaN(c.UpperVolume))
        {
            Assert.Equal(c.UpperVolume, upper, original * 1e-4);
            Assert.Equal(original - c.UpperVolume, lower, original * 1e-4);
        }
        // A skipped outline would mean that part of the cut was left without a cap.
        Assert.Equal(0, slicer.SkippedCrossSectionLoops);

        // The sign turns the plane's normal into the outward direction of each hull's cap: along
        // it for the lower hull, against it for the upper.
        foreach (var (h, facing) in new[] { (hull.LowerHull, 1f), (hull.UpperHull, -1f) })
        {
            Assert.Equal(mesh.SubMeshCount + 1, h.SubMeshCount);
            int cap = hull.CrossSectionSubMesh;
            Assert.NotEmpty(h.GetTriangles(cap));
            foreach (int v in MeshChecks.VerticesOf(h, cap))
                Assert.True(Math.Abs(MeshChecks.PlaneDistance(h.Vertices[v], c.Point, c.Normal)) < 1e-5, $"cap vertex {h.Vertices[v]} off the plane");
            // The normal has to have unit length here, or the area would be scaled by it: (1, 2,
            // 3) would multiply it by √14.
            double area = CapArea(h, cap, Vector3.Normalize(c.Normal) * facing);
            if (!double.IsNaN(c.CapArea)) Assert.Equal(c.CapArea, area, 1e-4);
        }
    }

    /// <summary>Area of the cap seen from outside the hull; a wrongly wound cap triangle counts negative.</summary>
    private static double CapArea(Mesh hull, int cap, Vector3 outward)
    {
        double sum = 0;
        var t = hull.GetTriangles(cap);
        var v = hull.Vertices;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product is as long as twice the triangle's area, and its dot product with
            // the unit outward direction gives it a sign: positive when the triangle faces out.
            var n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            double twice = Vector3.Dot(n, outward);
            // Thin triangles can come out slightly negative through rounding, so the limit lies
            // just below zero.
            Assert.True(twice >= -1e-6, $"cap triangle {i / 3} faces inward");
            sum += twice / 2;
        }
        return sum;
    }

    /// <summary>
    /// In these rows the box has nothing, or only a layer within tolerance, on the side the normal
    /// points to, so there is no upper hull to make. The point may be any point of the plane: (0.5,
    /// 3, −7) with normal X is still the plane x = 0.5. The row at 0.5 − 1e-7 is about three float
    /// steps below the top face and has to count as touching it.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> MissingPlanes() => new()
    {
        { "above the box", new Vector3(0, 2, 0), Vector3.UnitY },
        { "along the top face", new Vector3(0, 0.5f, 0), Vector3.UnitY },
        { "along the bottom face", new Vector3(0, -0.5f, 0), -Vector3.UnitY },
        { "along a side face, tilted point", new Vector3(0.5f, 3, -7), Vector3.UnitX },
        { "within tolerance of the top face", new Vector3(0, 0.5f - 1e-7f, 0), Vector3.UnitY },
        { "touching one corner", new Vector3(0.5f, 0.5f, 0.5f), Vector3.One },
    };

    [Theory]
    [MemberData(nameof(MissingPlanes))]
    public void Slice_ReturnsNull_WhenPlaneDoesNotCutTheBox(string why, Vector3 point, Vector3 normal)
    {
        Assert.True(slicer.Slice(TestMeshes.Box(Vector3.Zero, Vector3.One), point, normal) is null, why);
    }

    [Fact]
    public void Slice_ReturnsNull_WhenPlaneTouchesSpherePole()
    {
        // The plane y = 1 meets the unit sphere only at its top vertex, where many triangles come
        // together.
        Assert.Null(slicer.Slice(TestMeshes.UvSphere(Vector3.Zero, 1, 12, 16), new Vector3(0, 1, 0), Vector3.UnitY));
    }

    [Theory]
    [InlineData(30000f)]
    [InlineData(-30000f)]
    public void Slice_FarFromOrigin_CutsLikeAtOrigin(float offset)
    {
        var normal = new Vector3(0.3f, 1, -0.4f);
        // Near 30000 neighbouring floats are about 0.002 apart, so the box's corners and the cut
        // points are rounded far more coarsely than at the origin. That is why volumes may differ
        // by 0.02 here and cap vertices may lie up to 0.01 off the plane.
        var at = new Vector3(offset, offset * 0.5f, offset);
        var near = slicer.Slice(TestMeshes.Box(Vector3.Zero, new Vector3(2)), new Vector3(0.1f, 0.2f, 0), normal)!;
        var far = slicer.Slice(TestMeshes.Box(at, new Vector3(2)), at + new Vector3(0.1f, 0.2f, 0), normal);

        Assert.NotNull(far);
        MeshChecks.AssertClosed(far.UpperHull);
        MeshChecks.AssertClosed(far.LowerHull);
        Assert.Equal(MeshChecks.Volume(near.UpperHull), MeshChecks.Volume(far.UpperHull), 0.02);
        Assert.Equal(MeshChecks.Volume(near.LowerHull), MeshChecks.Volume(far.LowerHull), 0.02);
        // This box has one sub-mesh of its own, so sub-mesh 1 is the cap. Equal lengths show that
        // the coarser rounding neither added nor lost cap triangles.
        Assert.Equal(near.UpperHull.GetTriangles(1).Length, far.UpperHull.GetTriangles(1).Length);
        foreach (int v in MeshChecks.VerticesOf(far.LowerHull, 1))
            Assert.True(Math.Abs(MeshChecks.PlaneDistance(far.LowerHull.Vertices[v], at + new Vector3(0.1f, 0.2f, 0), normal)) < 0.01);
    }

    [Fact]
    public void Slice_KeepsOwnSubMeshesAndAddsCrossSectionLast()
    {
        var box = TestMeshes.Box(Vector3.Zero, Vector3.One, subMeshes: 2);
        var hull = slicer.Slice(box, Vector3.Zero, Vector3.UnitY)!;

        // The cap's index equals the number of sub-meshes the source had, so the source's own
        // indices keep their meaning in both hulls.
        Assert.Equal(2, hull.CrossSectionSubMesh);
        Assert.Equal(3, hull.UpperHull.SubMeshCount);
        Assert.Equal(3, hull.LowerHull.SubMeshCount);
        // Six indices are two triangles, so sub-mesh 1 lies wholly above the plane. The lower hull
        // keeps it as an empty entry; dropping it would move the cap to index 1 there.
        Assert.Equal(6, hull.UpperHull.GetTriangles(1).Length);
        Assert.Empty(hull.LowerHull.GetTriangles(1));
        Assert.NotEmpty(hull.LowerHull.GetTriangles(0));
        Assert.NotEmpty(hull.UpperHull.GetTriangles(2));
    }

    [Fact]
    public void Slice_CrossSectionHasFlatOutwardNormalsAndUvsInRegion()
    {
        // The region runs from 0.5 to 0.75 in U and from 0.25 to 0.5 in V.
        var region = new TextureRegion(0.5f, 0.25f, 0.75f, 0.5f);
        var normal = Vector3.Normalize(new Vector3(0.2f, 1, 0.1f));
        var hull = slicer.Slice(TestMeshes.UvSphere(Vector3.Zero, 1, 16, 24), new Vector3(0, 0.3f, 0), normal, region)!;

        foreach (var (h, expected) in new[] { (hull.LowerHull, normal), (hull.UpperHull, -normal) })
        {
            var capVertices = MeshChecks.VerticesOf(h, hull.CrossSectionSubMesh).ToList();
            foreach (int v in capVertices)
            {
                Assert.True(Vector3.Distance(expected, h.Normals[v]) < 1e-5f, $"cap normal {h.Normals[v]}");
                var uv = h.Uvs[v];
                Assert.InRange(uv.X, 0.5f - 1e-5f, 0.75f + 1e-5f);
                Assert.InRange(uv.Y, 0.25f - 1e-5f, 0.5f + 1e-5f);
            }
            // Lying inside the region isn't enough, as UVs collapsed to one point would do that
            // too. The extremes have to reach its borders on all four sides.
            Assert.Equal(0.5f, capVertices.Min(v => h.Uvs[v].X), 1e-5f);
            Assert.Equal(0.75f, capVertices.Max(v => h.Uvs[v].X), 1e-5f);
            Assert.Equal(0.25f, capVertices.Min(v => h.Uvs[v].Y), 1e-5f);
            Assert.Equal(0.5f, capVertices.Max(v => h.Uvs[v].Y), 1e-5f);
        }
    }

    [Fact]
    public void Slice_InterpolatesAttributesOnCutEdges()
    {
        var box = TestMeshes.Box(Vector3.Zero, Vector3.One);
        var v = box.Vertices;
        // Attributes that vary linearly with height, so their value at any cut point is known.
        box.Colors = v.Select(p => new Color(p.Y + 0.5f, 0.5f - p.Y, 0.25f)).ToArray();
        box.Uvs = v.Select(p => new Vector2(p.Y + 0.5f, 0.3f)).ToArray();
        // Bones switch abruptly between the bottom and top corners, so a vertex cut on an upright
        // edge has to blend two different bones rather than two weights of one.
        box.BoneWeights = v.Select(p => p.Y > 0 ? new BoneWeight(3, 1f) : new BoneWeight(7, 1f)).ToArray();
        var hull = slicer.Slice(box, new Vector3(0, 0.25f, 0), Vector3.UnitY)!;

        var mesh = hull.LowerHull;
        // Looking only in sub-mesh 0 leaves the cap's vertices out. The lower hull's own vertices
        // at y = 0.25 are those made by the cut, since the box has corners only at −0.5 and 0.5.
        var sideCut = MeshChecks.VerticesOf(mesh, 0).Where(i => Math.Abs(mesh.Vertices[i].Y - 0.25f) < 1e-6f).ToList();
        Assert.NotEmpty(sideCut);
        foreach (int i in sideCut)
        {
            // The colours follow from the height: red is 0.25 + 0.5 = 0.75 and green 0.5 − 0.25 =
            // 0.25.
            Assert.Equal(0.75f, mesh.Colors[i].R, 1e-5f);
            Assert.Equal(0.25f, mesh.Colors[i].G, 1e-5f);
            Assert.Equal(0.75f, mesh.Uvs[i].X, 1e-5f);
            // Blended normals have to keep unit length.
            Assert.Equal(1f, mesh.Normals[i].Length(), 1e-5f);
            // Three quarters of the way up: bone 3 (the upper vertices') leads with 0.75.
            var w = mesh.BoneWeights[i];
            Assert.Equal((3, 7), (w.Bone0, w.Bone1));
            Assert.Equal(0.75f, w.Weight0, 1e-5f);
            Assert.Equal(0.25f, w.Weight1, 1e-5f);
        }
    }

    [Fact]
    public void Slice_OutlinesTouchingInOnePoint_FillBothWithoutOverlap()
    {
        // Two cubes sharing one edge: the cross-section is two squares meeting at a corner, where the
        // outline has two ways on.
        var mesh = TestMeshes.Combine("touching cubes",
            TestMeshes.Box(new Vector3(0.5f, 0.5f, 0.5f), Vector3.One),
            TestMeshes.Box(new Vector3(1.5f, 1.5f, 0.5f), Vector3.One));
        var hull = slicer.Slice(mesh, new Vector3(0, 0, 0.3f), Vector3.UnitZ);

        Assert.NotNull(hull);
        Assert.Equal(0, slicer.SkippedCrossSectionLoops);
        // Both unit squares have to be filled, once each: one left out would give 1, and an
        // overlap more than 2.
        Assert.Equal(2, CapArea(hull.LowerHull, hull.CrossSectionSubMesh, Vector3.UnitZ), 1e-5);
        Assert.Equal(2, CapArea(hull.UpperHull, hull.CrossSectionSubMesh, -Vector3.UnitZ), 1e-5);
        // Both cubes run from z = 0 to 1 and are cut at 0.3, which leaves 2 · 0.3 below and 2 ·
        // 0.7 above.
        Assert.Equal(0.6, MeshChecks.Volume(hull.LowerHull), 1e-5);
        Assert.Equal(1.4, MeshChecks.Volume(hull.UpperHull), 1e-5);
    }

    [Fact]
    public void Slice_OpenMesh_CapsOnlyTheOutlineThatCloses()
    {
        // The open box spans x from −1.5 to −0.5 and the closed one from 0.5 to 1.5, so a cap
        // vertex's x tells which box it belongs to.
        var mesh = TestMeshes.Combine("open and closed",
            TestMeshes.OpenBox(new Vector3(-1, 0, 0), Vector3.One),
            TestMeshes.Box(new Vector3(1, 0, 0), Vector3.One));
        var hull = slicer.Slice(mesh, Vector3.Zero, Vector3.UnitZ);

        Assert.NotNull(hull);
        // The open box's outline can't be closed. It is counted as skipped, and the slice still
        // returns hulls.
        Assert.True(slicer.SkippedCrossSectionLoops > 0);
        var cap = MeshChecks.VerticesOf(hull.LowerHull, hull.CrossSectionSubMesh).ToList();
        Assert.NotEmpty(cap);
        Assert.All(cap, v => Assert.True(hull.LowerHull.Vertices[v].X >= 0.5f - 1e-6f));
        // The closed box's section is a whole unit square, so the skipped outline beside it took
        // nothing away.
        Assert.Equal(1, CapArea(hull.LowerHull, hull.CrossSectionSubMesh, Vector3.UnitZ), 1e-5);
    }

    [Fact]
    public void Slice_ReusedSlicer_GivesTheSameHullsAsAFreshOne()
    {
        var sphere = TestMeshes.UvSphere(Vector3.Zero, 1, 16, 24);
        var torus = TestMeshes.Torus(2, 0.5f, 24, 12);
        var point = new Vector3(0.1f, 0.05f, 0);
        var normal = new Vector3(0.2f, 1, 0);

        // The reference comes from a slicer that has done nothing else. The shared one first cuts
        // another mesh and then the same sphere along another plane, so anything left over from
        // those cuts would show up in the comparison.
        var fresh = new MeshSlicer().Slice(sphere, point, normal)!;
        slicer.Slice(torus, point, normal);
        slicer.Slice(sphere, point, Vector3.UnitX);
        var reused = slicer.Slice(sphere, point, normal)!;

        foreach (var (a, b) in new[] { (fresh.UpperHull, reused.UpperHull), (fresh.LowerHull, reused.LowerHull) })
        {
            // Compared without tolerance: the same input through the same steps has to give
            // identical floats in the same order.
            Assert.Equal(a.Vertices, b.Vertices);
            Assert.Equal(a.Normals, b.Normals);
            Assert.Equal(a.Uvs, b.Uvs);
            for (int s = 0; s < a.SubMeshCount; s++) Assert.Equal(a.GetTriangles(s), b.GetTriangles(s));
        }
    }
}

/// <summary>
/// Looks for cuts that fail only for unlucky positions, where no exact volume is known. It relies
/// on properties that hold for any cut: closed hulls, volumes that add up and no skipped outline.
/// </summary>
public class MeshSlicerRandomPlaneTests
{
    public static TheoryData<string> Shapes() =>
        new(["box", "sphere", "L prism", "torus", "two boxes", "slab with cavities", "nested tori far out", "sphere far out"]);

    /// <summary>
    /// The last arm serves "sphere far out" and any name without an arm of its own.
    /// </summary>
    private static Mesh Make(string shape) => shape switch
    {
        "box" => TestMeshes.Box(Vector3.Zero, Vector3.One),
        "sphere" => TestMeshes.UvSphere(Vector3.Zero, 1, 12, 16),
        "L prism" => TestMeshes.LPrism(),
        "torus" => TestMeshes.Torus(2, 0.5f, 24, 12),
        "two boxes" => TestMeshes.TwoBoxes(0.25f),
        "slab with cavities" => TestMeshes.Combine("slab",
            TestMeshes.Box(Vector3.Zero, new Vector3(4, 1, 2)),
            TestMeshes.Inverted(TestMeshes.Box(new Vector3(-1, 0, 0), new Vector3(1, 0.5f, 1))),
            TestMeshes.Inverted(TestMeshes.Box(new Vector3(1.2f, 0.05f, 0.1f), new Vector3(0.8f, 0.5f, 0.6f)))),
        // Planes nearly tangent to a tube far from the origin put whole ridges of vertices within float
        // spacing of the plane.
        "nested tori far out" => TestMeshes.Moved(TestMeshes.Combine("nested tori",
            TestMeshes.Torus(3, 0.5f, 32, 12), TestMeshes.Torus(1.2f, 0.4f, 24, 12)), new Vector3(30000)),
        _ => TestMeshes.UvSphere(new Vector3(30000, -30000, 30000), 1, 24, 32),
    };

    /// <summary>
    /// Planes through random vertices and edge midpoints with random, axis-aligned and barely tilted
    /// normals, or through three vertices at once: the cases where cuts meet vertices, edges and faces
    /// exactly or almost. Every cut gives two closed hulls or none.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Slice_GivesClosedHullsOrNothing_ForPlanesThroughMeshFeatures(string shape)
    {
        var mesh = Make(shape);
        var slicer = new MeshSlicer();
        // The fixed seed repeats the same planes on every run, so the index in a failure message
        // is enough to find the plane again.
        var random = new Random(1234);
        double original = MeshChecks.Volume(mesh);
        Vector3[] axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new(1, 1, 0), new(1, -1, 0), new(0, 1, 1), new(1, 1, 1)];
        int cut = 0;
        for (int i = 0; i < 400; i++)
        {
            var v = mesh.Vertices;
            // The kind of point repeats every 3 rounds and the kind of normal every 5. As 3 and 5
            // share no factor, all 15 pairs come up within 15 rounds. The midpoint joins any two
            // vertices, whether or not an edge runs between them.
            var point = (i % 3) switch
            {
                0 => v[random.Next(v.Length)],
                1 => (v[random.Next(v.Length)] + v[random.Next(v.Length)]) / 2,
                _ => mesh.Bounds.Center + new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * mesh.Bounds.Size,
            };
            // Next(2) gives 0 or 1, which becomes −1 or 1, so each axis is used in both
            // directions.
            var axis = axes[random.Next(axes.Length)] * (random.Next(2) * 2 - 1);
            var normal = (i % 5) switch
            {
                0 or 2 => axis,
                1 => new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f),
                // Through three mesh vertices at once.
                3 => Vector3.Cross(v[random.Next(v.Length)] - point, v[random.Next(v.Length)] - point),
                // Barely off an axis: rows of vertices end up just inside or just outside the tolerance.
                _ => axis + new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) * 1e-4f,
            };
            var hull = slicer.Slice(mesh, point, normal);
            // Null is a valid answer for a plane that misses or only touches the mesh. It also
            // covers zero normals, which the cross product gives when the same vertex is drawn
            // twice.
            if (hull is null) continue;
            cut++;
            string where = $"plane {i} through {point} along {normal}";
            try
            {
                MeshChecks.AssertClosed(hull.UpperHull);
                MeshChecks.AssertClosed(hull.LowerHull);
            }
            catch (Exception e)
            {
                // The check's own message names only the mesh and the edge, so the plane is added
                // to make the failure repeatable.
                throw new Xunit.Sdk.XunitException($"{where}: {e.Message}");
            }
            double upper = MeshChecks.Volume(hull.UpperHull), lower = MeshChecks.Volume(hull.LowerHull);
            // A hull may be thin enough for its volume to round to zero or just below, so this
            // limit is looser than the strict one for the named cases.
            Assert.True(upper > -1e-9 && lower > -1e-9, $"{where}: volumes {upper}, {lower}");
            Assert.True(Math.Abs(upper + lower - original) < original * 0.01, $"{where}: {upper} + {lower} != {original}");
            Assert.Equal(0, slicer.SkippedCrossSectionLoops);
        }
        // Since null is accepted above, a slicer that returned null every time would pass the
        // loop. More than 150 of the 400 planes have to cut.
        Assert.True(cut > 150, $"only {cut} planes cut the {shape}");
    }
}

/// <summary>
/// Checks that faulty input is refused with null and a single logged error instead of an exception
/// or a broken hull.
/// </summary>
public class MeshSlicerBadInputTests : IDisposable
{
    private readonly MemoryLogSink log = new();

    public MeshSlicerBadInputTests()
    {
        Log.AddSink(log);
        // Log is static, so the console is silenced only while a test provokes errors on purpose;
        // the memory sink still receives them.
        Log.ConsoleEnabled = false;
    }

    public void Dispose()
    {
        // Without this the sink would go on collecting messages from later tests, and the console
        // would stay silent for them.
        Log.RemoveSink(log);
        Log.ConsoleEnabled = true;
    }

    public static TheoryData<string> Faults() => new(["vertex not a number", "index out of range", "zero normal", "plane point not a number"]);

    [Theory]
    [MemberData(nameof(Faults))]
    public void Slice_ReturnsNullAndLogsOneError_ForBadInput(string fault)
    {
        var mesh = TestMeshes.Box(Vector3.Zero, Vector3.One);
        var normal = Vector3.UnitY;
        var point = Vector3.Zero;
        switch (fault)
        {
            case "vertex not a number":
                // The fault is written straight into the mesh's own array, with no setter
                // involved, so only the slicer is there to notice it.
                mesh.Vertices[5] = new Vector3(float.NaN, 0, 0);
                break;
            case "index out of range":
                // VertexCount is one past the last valid index, the smallest index that is out of
                // range.
                mesh.GetTriangles(0)[7] = mesh.VertexCount;
                break;
            case "zero normal":
                normal = Vector3.Zero;
                break;
            // Stands for "plane point not a number", the one fault without a case of its own.
            default:
                point = new Vector3(0, float.NaN, 0);
                break;
        }

        Assert.Null(new MeshSlicer().Slice(mesh, point, normal));
        // Exactly one error: a fault has to stop the slice at once, not be reported again by later
        // steps.
        Assert.Equal(1, log.Count(LogLevel.Error));
        // The message has to name the mesh, so that a reader of the log can find the faulty one.
        Assert.True(log.Contains("'box'"));
    }
}
