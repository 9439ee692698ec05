/*
 * These tests generate particle blueprints from a small box mesh and check the result: spacing,
 * coverage, clusters, inset, shape data, copying and error reports. Most start from Generated,
 * which builds a blueprint with known settings and fails at once if generation reports an error;
 * the others set up their own to step the routine by hand, change the anisotropy or spoil one
 * setting. The expected geometry comes from the box itself, through DistanceInsideBox and Nearest.
 * HalfBox is shared by the tests and must not be changed by any of them.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.SoftBodies;

namespace Engine.Tests.SoftBody;

public class SoftBodySurfaceBlueprintTests
{
    // A half of an enemy-sized box: 1 × 0.6 × 0.6, about 1,000 triangles.
    private static readonly Mesh HalfBox = TestMeshes.Box(new Vector3(-0.5f, 0, -0.3f), new Vector3(0.5f, 0.6f, 0.3f), 9);

    /// <summary>
    /// Runs the whole generation in one call and returns the finished blueprint.
    /// SoftBodyThreadTests builds its bodies from this too, so a changed default here also changes
    /// the heaps simulated there.
    /// </summary>
    internal static SoftBodySurfaceBlueprint Generated(Mesh mesh, float radius = 0.12f, float clusterRadius = 0.4f, bool oneSided = true)
    {
        var blueprint = new SoftBodySurfaceBlueprint
        {
            Name = "half",
            InputMesh = mesh,
            ParticleRadius = radius,
            ParticleOverlap = 0.3f,
            ShapeSmoothing = 0.14f,
            AnisotropyNeighbourhood = 0.15f,
            MaxAnisotropy = 0.7f,
            SoftClusterRadius = clusterRadius,
            OneSided = oneSided,
        };
        blueprint.GenerateImmediately();
        // Generation reports failure through IsGenerated rather than by throwing, so its own error
        // text is passed on as the assertion message.
        Assert.True(blueprint.IsGenerated, blueprint.GenerationError);
        return blueprint;
    }

    [Fact]
    public void Generate_SpreadsWorkOverSeveralFramesAndIsReproducible()
    {
        // The settings that Generated also fills in, such as ShapeSmoothing, stay at their
        // defaults here. The comparison at the end is therefore on rest positions alone, and needs
        // those settings to have no effect on where particles go, or to match their defaults.
        var blueprint = new SoftBodySurfaceBlueprint { InputMesh = HalfBox, ParticleRadius = 0.12f, ParticleOverlap = 0.3f, SoftClusterRadius = 0.4f };
        var routine = blueprint.Generate();
        int frames = 0;
        // Stepping the routine by hand stands in for the engine: each MoveNext that returns true
        // is one frame, and a null Current asks for no special wait.
        while (routine.MoveNext())
        {
            Assert.Null(routine.Current);
            frames++;
        }
        Assert.True(frames > 2, $"generation finished in {frames} frames");
        Assert.True(blueprint.IsGenerated);

        var again = Generated(HalfBox, 0.12f, 0.4f);
        Assert.Equal(blueprint.RestPositions.ToArray(), again.RestPositions.ToArray());
    }

    [Fact]
    public void Generate_ParticlesKeepTheirSpacingAndCoverTheSurface()
    {
        var blueprint = Generated(HalfBox);
        var points = blueprint.RestPositions;
        // Every pair is compared, so the cost grows with the square of the particle count. The
        // small tolerance absorbs float rounding in the distances.
        float spacing = blueprint.ParticleSpacing;
        for (int i = 0; i < points.Length; i++)
            for (int j = i + 1; j < points.Length; j++)
                Assert.True(Vector3.Distance(points[i], points[j]) >= spacing - 1e-4f, $"particles {i} and {j} closer than the spacing");
        // Every mesh vertex has a particle within about one spacing (plus the inset) of it.
        foreach (var v in HalfBox.Vertices)
        {
            // The worst vertex is a box corner. A particle one radius inside all three faces there
            // is √3 ≈ 1.73 radii away, about 0.208 for a radius of 0.12, which is why 1.8 radii
            // are allowed on top of the spacing.
            float nearest = float.MaxValue;
            foreach (var p in points) nearest = MathF.Min(nearest, Vector3.Distance(p, v));
            Assert.True(nearest < spacing + blueprint.ParticleRadius * 1.8f, $"vertex {v} is {nearest} from any particle");
        }
    }

    [Theory]
    [InlineData(0.08f, 0.12f)]
    [InlineData(0.12f, 0.2f)]
    public void Generate_GivesFewerParticles_WhenTheRadiusIsLarger(float smaller, float larger)
    {
        Assert.True(Generated(HalfBox, smaller).ParticleCount > Generated(HalfBox, larger).ParticleCount);
    }

    [Fact]
    public void Generate_GivesFewerLargerClusters_WhenTheClusterRadiusIsLarger()
    {
        var small = Generated(HalfBox, clusterRadius: 0.25f);
        var large = Generated(HalfBox, clusterRadius: 0.6f);
        Assert.True(large.ClusterCount < small.ClusterCount);
        Assert.True(MeanClusterSize(large) > MeanClusterSize(small));
        foreach (var blueprint in new[] { small, large })
        {
            // A particle may belong to several clusters, so membership is marked rather than
            // counted. One left unmarked would belong to no cluster at all.
            var covered = new bool[blueprint.ParticleCount];
            for (int c = 0; c < blueprint.ClusterCount; c++)
                foreach (int p in blueprint.GetClusterMembers(c)) covered[p] = true;
            Assert.All(covered, Assert.True);
        }
    }

    [Fact]
    public void Generate_PlacesParticlesOneRadiusInside_OnlyWhenOneSided()
    {
        var inside = Generated(HalfBox, oneSided: true);
        var onSurface = Generated(HalfBox, oneSided: false);
        // DistanceInsideBox takes the nearest of the six faces, so this holds the inset for
        // particles near edges and corners too. With a radius of 0.12 the limit is 0.1188.
        float r = inside.ParticleRadius;
        foreach (var p in inside.RestPositions)
            Assert.True(DistanceInsideBox(p) >= r * 0.99f, $"one-sided particle {p} is only {DistanceInsideBox(p)} inside");
        // The distance is signed, so the absolute value accepts a particle a hair to either side
        // of the surface.
        foreach (var p in onSurface.RestPositions)
            Assert.True(MathF.Abs(DistanceInsideBox(p)) < 1e-3f, $"two-sided particle {p} is off the surface");
    }

    [Fact]
    public void Copy_HasItsOwnDataAndSharesTheMesh()
    {
        var original = Generated(HalfBox);
        var copy = original.Copy();
        Assert.Same(original.InputMesh, copy.InputMesh);
        Assert.True(copy.IsGenerated);
        Assert.Equal(original.RestPositions.ToArray(), copy.RestPositions.ToArray());

        // Regenerating the copy with another radius would show up in the original's count or
        // radius if the two shared their settings or particle data.
        copy.ParticleRadius = 0.2f;
        copy.GenerateImmediately();
        Assert.NotEqual(original.ParticleCount, copy.ParticleCount);
        Assert.Equal(0.12f, original.ParticleRadius);
    }

    [Fact]
    public void ShapeData_FlattensSurfaceParticlesAlongTheNormal_UpToTheMaximumAnisotropy()
    {
        var flat = Generated(HalfBox);
        var round = new SoftBodySurfaceBlueprint { InputMesh = HalfBox, ParticleRadius = 0.12f, ParticleOverlap = 0.3f, AnisotropyNeighbourhood = 0.25f, MaxAnisotropy = 0f };
        round.GenerateImmediately();
        flat = new SoftBodySurfaceBlueprint { InputMesh = HalfBox, ParticleRadius = 0.12f, ParticleOverlap = 0.3f, AnisotropyNeighbourhood = 0.25f, MaxAnisotropy = 0.7f };
        flat.GenerateImmediately();
        // With a maximum anisotropy of 0 no flattening is allowed, so the scales must be exactly
        // one and need no tolerance.
        Assert.All(round.AnisotropyScales, s => Assert.Equal(Vector3.One, s));
        // The middle of the top face: a flat neighbourhood, so the shortest axis is the face normal.
        int top = Nearest(flat.RestPositions, new Vector3(0, 0.6f, 0));
        // Z holds the shortest axis. Its lower limit is 1 − MaxAnisotropy, here 1 − 0.7 = 0.3, and
        // the upper limit of 0.5 makes sure the particle really was flattened.
        var scale = flat.AnisotropyScales[top];
        Assert.InRange(scale.Z, 0.3f - 1e-4f, 0.5f);
        // C2 is the axis that goes with scale.Z. It may point up or down, so only the size of its
        // Y part counts; 0.95 allows a unit axis to tilt about 18 degrees.
        Assert.True(MathF.Abs(flat.AnisotropyAxes[top].C2.Y) > 0.95f, $"shortest axis {flat.AnisotropyAxes[top].C2}");
    }

    /// <summary>
    /// Each row holds a label for the test case, a function that spoils one setting of an otherwise
    /// usable blueprint, and a fragment that the error must contain.
    /// </summary>
    public static TheoryData<string, Func<SoftBodySurfaceBlueprint, SoftBodySurfaceBlueprint>, string> BadInputs => new()
    {
        { "no mesh", b => { b.InputMesh = null; return b; }, "no input mesh" },
        { "empty mesh", b => { b.InputMesh = new Mesh { Name = "empty" }; return b; }, "input mesh 'empty' has no triangles" },
        { "zero radius", b => { b.ParticleRadius = 0; return b; }, "particle radius must be positive" },
        { "full overlap", b => { b.ParticleOverlap = 1; return b; }, "particle overlap must be in [0, 1)" },
        { "tiny radius", b => { b.ParticleRadius = 1e-4f; return b; }, "too small" },
        { "NaN cluster radius", b => { b.SoftClusterRadius = float.NaN; return b; }, "soft cluster radius must be positive" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Generate_ReportsBadSettingsAndLeavesTheBlueprintEmpty(string _, Func<SoftBodySurfaceBlueprint, SoftBodySurfaceBlueprint> spoil, string expected)
    {
        var blueprint = spoil(new SoftBodySurfaceBlueprint { Name = "half", InputMesh = HalfBox });
        var log = new MemoryLogSink();
        // The log is shared by the whole process, so the sink is taken off again even when
        // generation throws. Otherwise it would go on collecting other tests' messages.
        Log.AddSink(log);
        try
        {
            blueprint.GenerateImmediately();
        }
        finally
        {
            Log.RemoveSink(log);
        }
        // One bad setting must give exactly one log entry, carrying the blueprint's name and the
        // same reason as GenerationError.
        var line = Assert.Single(log.Entries);
        Assert.StartsWith("soft-body blueprint 'half': ", line.Message);
        Assert.Contains(expected, line.Message);
        Assert.False(blueprint.IsGenerated);
        Assert.Equal(0, blueprint.ParticleCount);
        Assert.Contains(expected, blueprint.GenerationError);
        // A body cannot be made from a blueprint that failed to generate: the constructor refuses
        // it.
        Assert.Throws<ArgumentException>(() => new ParticleSoftBody(blueprint, Vector3.Zero, Quaternion.Identity, Vector3.One));
    }

    /// <summary>
    /// A particle in two clusters counts twice, so this is the mean membership and not particles
    /// divided by clusters. With no clusters it gives NaN, which fails the comparison in the
    /// caller.
    /// </summary>
    private static float MeanClusterSize(SoftBodySurfaceBlueprint b)
    {
        float total = 0;
        for (int c = 0; c < b.ClusterCount; c++) total += b.GetClusterMembers(c).Length;
        return total / b.ClusterCount;
    }

    /// <summary>
    /// Positive inside, zero on a face and negative outside. For (0, 0.5, 0) the nearest face is
    /// the top one, 0.1 away. The corners repeat those of HalfBox, so both must change together.
    /// </summary>
    private static float DistanceInsideBox(Vector3 p)
    {
        var min = new Vector3(-0.5f, 0, -0.3f);
        var max = new Vector3(0.5f, 0.6f, 0.3f);
        var toMin = p - min;
        var toMax = max - p;
        return MathF.Min(MathF.Min(MathF.Min(toMin.X, toMin.Y), toMin.Z), MathF.Min(MathF.Min(toMax.X, toMax.Y), toMax.Z));
    }

    /// <summary>
    /// On a tie the lowest index wins. An empty span gives 0, so callers need at least one point.
    /// </summary>
    private static int Nearest(ReadOnlySpan<Vector3> points, Vector3 target)
    {
        int best = 0;
        for (int i = 1; i < points.Length; i++)
            if (Vector3.DistanceSquared(points[i], target) < Vector3.DistanceSquared(points[best], target)) best = i;
        return best;
    }
}
