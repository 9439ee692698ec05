/*
 * Tests the volume, centre of mass and inertia computed for the convex hull of a point set. Boxes
 * are compared with closed formulas, a rounded cloud with Jitter2's own estimate, and flat sets
 * must be refused. Mass equals volume throughout, as for density 1, and inertia is taken about the
 * coordinate origin, not the centre of mass.
 */
using Engine.Physics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Tests.Physics;

public sealed class HullMassPropertiesTests
{
    // A box's corners plus points on its faces, edges and inside, in a shuffled order: only the corners
    // make the hull, whatever order the points come in.
    private static JVector[] BoxPoints(JVector centre, JVector size, int seed)
    {
        var rng = new Random(seed);
        var points = new List<JVector>();
        for (int i = 0; i < 8; i++)
        {
            // Corners of a unit cube, one bit of i per axis: i = 3 gives (0.5, 0.5, -0.5).
            points.Add(new JVector((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f));
        }

        for (int i = 0; i < 40; i++)
        {
            var p = new JVector(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f);
            // Every other one pushed onto a face, every fourth onto an edge.
            if (i % 2 == 0) p.X = 0.5f;
            if (i % 4 == 0) p.Y = -0.5f;
            points.Add(p);
        }

        // Repeats one corner, so that duplicates of a real hull vertex are covered as well.
        points.Add(points[3]);
        // Scaling comes before the shift, so points placed on a face or edge of the unit cube stay
        // on that of the final box.
        var scaled = points.Select(p => centre + new JVector(p.X * size.X, p.Y * size.Y, p.Z * size.Z)).ToArray();
        rng.Shuffle(scaled);
        return scaled;
    }

    /// <summary>
    /// The rows cover a cube at the origin, where the shift terms vanish, and two off-centre boxes
    /// with unequal sides, where swapped axes or a wrong sign would show.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f, 1)]
    [InlineData(0.3f, 1.2f, -0.4f, 0.5f, 1.6f, 0.3f, 2)]
    [InlineData(-3f, 0.5f, 7f, 2f, 0.2f, 1f, 3)]
    public void Box_GivesItsExactVolumeCentreAndInertiaAboutTheOrigin(float cx, float cy, float cz, float sx, float sy, float sz, int seed)
    {
        var centre = new JVector(cx, cy, cz);
        Assert.True(HullMassProperties.TryCompute(BoxPoints(centre, new JVector(sx, sy, sz), seed), out float volume, out JVector com, out JSymmetricMatrix inertia));

        // For the second row the mass is 0.5 × 1.6 × 0.3 = 0.24, which makes M11 about 0.437 and
        // M12 = -0.24 × 0.3 × 1.2 = -0.0864.
        float m = sx * sy * sz;
        Assert.Equal(m, volume, 4);
        Assert.Equal(cx, com.X, 4);
        Assert.Equal(cy, com.Y, 4);
        Assert.Equal(cz, com.Z, 4);
        // The box's own inertia moved to the origin (parallel axes).
        Assert.Equal(m * ((sy * sy + sz * sz) / 12f + cy * cy + cz * cz), inertia.M11, 3);
        Assert.Equal(m * ((sx * sx + sz * sz) / 12f + cx * cx + cz * cz), inertia.M22, 3);
        Assert.Equal(m * ((sx * sx + sy * sy) / 12f + cx * cx + cy * cy), inertia.M33, 3);
        // An axis-aligned box has no products of inertia about its own centre, so only the shift
        // contributes here, with the minus sign of the tensor's off-diagonal entries.
        Assert.Equal(-m * cx * cy, inertia.M12, 3);
        Assert.Equal(-m * cx * cz, inertia.M13, 3);
        Assert.Equal(-m * cy * cz, inertia.M23, 3);
    }

    [Fact]
    public void RoundPointCloud_AgreesWithJitter2sSampledWeighing()
    {
        var rng = new Random(11);
        var points = new JVector[48];
        for (int i = 0; i < points.Length; i++)
        {
            var d = JVector.Normalize(new JVector(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
            // The points lie on an ellipsoid, so each is a corner of the hull, unlike the box
            // sets, where most are redundant.
            points[i] = new JVector(d.X * 0.25f + 0.05f, d.Y * 0.5f + 0.3f, d.Z * 0.15f);
        }

        Assert.True(HullMassProperties.TryCompute(points, out float volume, out JVector com, out JSymmetricMatrix inertia));
        // A zero shift keeps the shape in the coordinates of the points, so that both results
        // refer to the same origin.
        new PointCloudShape(points) { Shift = JVector.Zero }.CalculateMassInertia(out JSymmetricMatrix sampled, out JVector sampledCom, out float sampledVolume);

        // Sampling only ever misses bits of the hull, so it weighs a little less.
        Assert.InRange(volume / sampledVolume, 1f, 1.02f);
        Assert.True((com - sampledCom).Length() < 0.005f, $"{com} vs {sampledCom}");
        Assert.InRange(inertia.M11 / sampled.M11, 0.98f, 1.03f);
        Assert.InRange(inertia.M22 / sampled.M22, 0.98f, 1.03f);
        Assert.InRange(inertia.M33 / sampled.M33, 0.98f, 1.03f);
    }

    /// <summary>
    /// A triangle, five points in a plane, four on a line and one point repeated: each spans fewer
    /// than three dimensions.
    /// </summary>
    public static TheoryData<JVector[]> FlatSets => new()
    {
        new[] { JVector.Zero, JVector.UnitX, JVector.UnitY },
        new[] { JVector.Zero, JVector.UnitX, JVector.UnitY, new JVector(1, 1, 0), new JVector(0.3f, 0.7f, 0) },
        new[] { JVector.Zero, JVector.UnitX, 2 * JVector.UnitX, 3 * JVector.UnitX },
        new[] { JVector.UnitZ, JVector.UnitZ, JVector.UnitZ, JVector.UnitZ, JVector.UnitZ },
    };

    [Theory]
    [MemberData(nameof(FlatSets))]
    public void FlatSet_HasNoHull_AndItsShapeRefusesIt(JVector[] points)
    {
        // The computation reports a flat set by returning false, whereas the shape's constructor
        // throws, so code that builds the shape must rule such sets out first or catch the
        // exception.
        Assert.False(HullMassProperties.TryCompute(points, out _, out _, out _));
        Assert.Throws<InvalidOperationException>(() => new HullPointsShape(points));
    }
}
