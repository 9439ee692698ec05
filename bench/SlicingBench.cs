/*
 * Builds closed test meshes, cuts them repeatedly with MeshSlicer and prints the time and
 * allocation per cut. The normal mode measures three meshes in this process, each with and without
 * filling the cut. With --large, the program starts itself again once per garbage-collector
 * setting, because the runtime reads such settings at startup; the added --child flag makes the
 * new process do the cutting. Both modes go through Cut, which throws when a plane misses, so a
 * miss cannot pass as a very fast cut.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Rendering;
using Engine.Slicing;

namespace Bench;

/// <summary>
/// <c>slice</c>: one cut of a closed ~2,000-triangle mesh (a UV sphere, a torus whose cross-section has a
/// hole, and the game's gunman baked in its aiming pose) by a few tilted planes through it, as the game
/// does mid-frame. Reports time (least of several rounds) and managed allocation per cut for the plain
/// split and for split plus cross-section; the allocation is the two output meshes.
/// </summary>
public static class SlicingBench
{
    private const int Warmup = 300;
    private const int Iterations = 1000;
    private const int Rounds = 5;

    public static int Run(string[] args)
    {
        if (args.Contains("--large")) return Large(args.Contains("--child"));
        Measure("UV sphere 32x32", Sphere(1f, 32, 32), Planes);
        Measure("torus 48x21", Torus(1f, 0.35f, 48, 21), Planes);
        Measure("baked gunman, aiming", BakedGunman(), BodyPlanes);
        return 0;
    }

    /// <summary>
    /// Used in rotation by iteration number, so each figure is an average over the planes. The
    /// normals are not all of unit length and are passed on as written. A replacement plane must
    /// still go through each mesh it is used on.
    /// </summary>
    private static readonly (Vector3 Point, Vector3 Normal)[] Planes =
    [
        (new(0.05f, 0.1f, 0f), new(0.3f, 1f, 0.2f)),
        (new(0f, -0.2f, 0.1f), new(1f, 0.4f, -0.3f)),
        (new(-0.1f, 0f, 0f), new(-0.2f, 0.3f, 1f)),
        (new(0f, 0.02f, 0f), Vector3.UnitY),
    ];

    // Belly, chest, both legs, and a slanted cut, in the gunman's local space (feet at y = 0).
    private static readonly (Vector3 Point, Vector3 Normal)[] BodyPlanes =
    [
        (new(0f, 1.2f, 0.05f), Vector3.UnitY),
        (new(0f, 1.45f, 0.05f), Vector3.UnitY),
        (new(0f, 0.6f, 0.05f), Vector3.UnitY),
        (new(0f, 1.1f, 0.05f), new(0.4f, 1f, 0.3f)),
    ];

    private static Mesh BakedGunman()
    {
        using var run = new Engine.HeadlessRunner();
        var template = Engine.SceneObject.CreateTemplate("Enemy");
        GunmanCharacter.Build(template);
        var enemy = Engine.SceneObject.Instantiate(template);
        // Half a second of frames runs before the bake, so the baked vertices hold the pose
        // reached by then rather than the one at creation.
        run.RunSeconds(0.5f);
        var baked = new Mesh { Name = "gunman" };
        enemy.GetComponentInChildren<SkinnedMeshRenderer>()!.BakeMesh(baked);
        return baked;
    }

    private static void Measure(string label, Mesh mesh, (Vector3 Point, Vector3 Normal)[] planes)
    {
        var slicer = new MeshSlicer();
        Console.WriteLine($"{label}: {mesh.TriangleCount} triangles, {mesh.VertexCount} vertices");
        // One untimed cut by the first plane supplies the sizes printed here; the other planes
        // give different ones.
        var probe = slicer.Slice(mesh, planes[0].Point, planes[0].Normal)!;
        long outputBytes = MeshBytes(probe.UpperHull) + MeshBytes(probe.LowerHull);
        Console.WriteLine($"  hull triangles {probe.UpperHull.TriangleCount} + {probe.LowerHull.TriangleCount}, " +
            $"cross-section {probe.LowerHull.GetTriangles(probe.CrossSectionSubMesh).Length / 3}; output arrays ~{outputBytes / 1024.0:F1} KiB");
        // Both runs use the same slicer, mesh and planes, so the ratio printed below shows what
        // filling the cut adds.
        var split = Run(slicer, mesh, planes, fill: false);
        var capped = Run(slicer, mesh, planes, fill: true);
        Console.WriteLine($"  split only      {split.Ms:F4} ms/slice  {split.Bytes / 1024.0:F1} KiB/slice");
        Console.WriteLine($"  split + capping {capped.Ms:F4} ms/slice  {capped.Bytes / 1024.0:F1} KiB/slice  (x{capped.Ms / split.Ms:F2} of split)");
    }

    /// <summary>
    /// --large: cuts of a flat-shaded 8,192-triangle sphere (three vertices of its own per triangle, as
    /// low-poly art is made), whose output arrays pass the runtime's large-object size, in fresh processes
    /// with the game's garbage-collector settings and with the runtime's defaults: full collections and time.
    /// </summary>
    private static int Large(bool child)
    {
        if (child)
        {
            // 64 rings of 64 segments give 63 * 64 * 2 = 8,064 triangles, because the pole rows
            // have one triangle per segment instead of two. Unwelding makes that 24,192 vertices.
            var mesh = Unwelded(Sphere(1f, 64, 64));
            var slicer = new MeshSlicer();
            // Warm-up cuts, made before the collection counters and the clock are read.
            for (int i = 0; i < 50; i++) Cut(slicer, mesh, Planes[i % Planes.Length], true);
            // A collection of a higher generation also counts in generation 0, so the generation 0
            // figure is the total and generation 2 gives the full ones.
            int fullBefore = GC.CollectionCount(2), anyBefore = GC.CollectionCount(0);
            var watch = Stopwatch.StartNew();
            const int cuts = 400;
            for (int i = 0; i < cuts; i++) Cut(slicer, mesh, Planes[i % Planes.Length], true);
            double ms = watch.Elapsed.TotalMilliseconds / cuts;
            var probe = slicer.Slice(mesh, Planes[0].Point, Planes[0].Normal)!;
            Console.WriteLine($"  {mesh.TriangleCount} triangles, {mesh.VertexCount} vertices, output ~{(MeshBytes(probe.UpperHull) + MeshBytes(probe.LowerHull)) / 1024.0:F0} KiB a cut: " +
                $"{ms:F3} ms/cut, {GC.CollectionCount(2) - fullBefore} full and {GC.CollectionCount(0) - anyBefore} collections in all over {cuts} cuts");
            return 0;
        }

        // The runtime reads this variable as hexadecimal: 0x14C08 is 85,000.
        foreach (var (label, threshold) in new[] { ("the game's settings", (string?)null), ("the runtime's default large-object size (85,000 bytes)", "0x14C08") })
        {
            Console.WriteLine($"slice, flat-shaded sphere, {label}:");
            (int exit, string output) = BenchProcess.Run(["slice", "--large", "--child"], new Dictionary<string, string?> { ["DOTNET_GCLOHThreshold"] = threshold });
            Console.Write(output);
            // A failing child ends the comparison, and its exit code becomes this command's.
            if (exit != 0) return exit;
        }
        return 0;
    }

    /// <summary>
    /// Gives every triangle corner a vertex of its own, so index i simply points at vertex i. With
    /// no vertex shared, the recalculated normals cannot be smoothed across neighbouring triangles.
    /// Only submesh 0, positions and texture coordinates are taken over; colours and bone weights
    /// are not.
    /// </summary>
    private static Mesh Unwelded(Mesh mesh)
    {
        var source = mesh.GetTriangles(0);
        var vertices = new Vector3[source.Length];
        var uvs = new Vector2[source.Length];
        var triangles = new int[source.Length];
        for (int i = 0; i < source.Length; i++)
        {
            vertices[i] = mesh.Vertices[source[i]];
            uvs[i] = mesh.Uvs[source[i]];
            triangles[i] = i;
        }
        var flat = new Mesh { Name = "flat sphere", Vertices = vertices, Uvs = uvs };
        flat.SetTriangles(0, triangles);
        flat.RecalculateNormals();
        return flat;
    }

    /// <summary>Least time of several rounds (the machine is shared; the minimum is the stable figure).</summary>
    private static (double Ms, double Bytes) Run(MeshSlicer slicer, Mesh mesh, (Vector3 Point, Vector3 Normal)[] planes, bool fill)
    {
        for (int i = 0; i < Warmup; i++) Cut(slicer, mesh, planes[i % planes.Length], fill);
        double best = double.PositiveInfinity, bytes = 0;
        for (int round = 0; round < Rounds; round++)
        {
            // Clears garbage from earlier cuts so that collecting it is less likely to fall inside
            // this round's time.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            long before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < Iterations; i++) Cut(slicer, mesh, planes[i % planes.Length], fill);
            watch.Stop();
            // Overwritten each round, so the result is the last round's average, while the time is
            // the best round's. The counter covers this thread only.
            bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / Iterations;
            best = Math.Min(best, watch.Elapsed.TotalMilliseconds / Iterations);
        }
        return (best, bytes);
    }

    private static void Cut(MeshSlicer slicer, Mesh mesh, (Vector3 Point, Vector3 Normal) plane, bool fill)
    {
        var (point, normal) = plane;
        if (slicer.Slice(mesh, point, normal, TextureRegion.Full, fill) is null) throw new InvalidOperationException("plane missed the mesh");
    }

    /// <summary>
    /// Estimates the size of the arrays without object headers. A vertex takes 32 bytes for
    /// position, normal and texture coordinate, plus 16 with colours and 32 with bone weights; a
    /// triangle takes three 4-byte indices. A hull with 1,000 full vertices and 2,000 triangles
    /// comes to 80,000 + 24,000 = 104,000 bytes.
    /// </summary>
    private static long MeshBytes(Mesh m) =>
        m.VertexCount * (12L + 12 + 8 + (m.Colors.Length > 0 ? 16 : 0) + (m.BoneWeights.Length > 0 ? 32 : 0)) + m.TriangleCount * 12L;

    /// <summary>
    /// Makes (rings + 1) * (segments + 1) vertices and (rings - 1) * segments * 2 triangles: 1,089
    /// and 1,984 for 32 by 32.
    /// </summary>
    private static Mesh Sphere(float radius, int rings, int segments)
    {
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            double theta = Math.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                // The last column repeats the first one's positions with a texture U of 1 instead
                // of 0. The remainder brings its angle back to exactly 0, so both sides of the
                // seam match to the bit and the sphere stays closed.
                double phi = 2 * Math.PI * (s % segments) / segments;
                // The poles are written out exactly, because the sine of a rounded pi is not quite
                // 0 and would spread the bottom pole's vertices apart.
                var dir = r == 0 ? Vector3.UnitY : r == rings ? -Vector3.UnitY
                    : new Vector3((float)(Math.Sin(theta) * Math.Cos(phi)), (float)Math.Cos(theta), (float)(Math.Sin(theta) * Math.Sin(phi)));
                positions.Add(dir * radius);
                uvs.Add(new Vector2((float)s / segments, (float)r / rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        for (int s = 0; s < segments; s++)
        {
            // Corners of one grid cell: a and b on this ring, c and d below them. With 32 segments
            // a row holds 33 vertices, so r = 1, s = 0 gives 33, 34, 66 and 67.
            int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
            // On the first ring a and b are both the pole, and on the last c and d are, so the
            // triangle using both would have no area and is left out.
            if (r != 0) Outward(positions, triangles, a, b, c);
            if (r != rings - 1) Outward(positions, triangles, b, d, c);
        }
        return Build("sphere", positions, uvs, triangles, p => p);
    }

    /// <summary>
    /// Needs major larger than minor, so that no vertex reaches the axis, where the direction to
    /// the ring is undefined. 48 by 21 gives 1,008 vertices and 2,016 triangles.
    /// </summary>
    private static Mesh Torus(float major, float minor, int ringSegments, int tubeSegments)
    {
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        for (int i = 0; i < ringSegments; i++)
        {
            double a = 2 * Math.PI * i / ringSegments;
            var radial = new Vector3((float)Math.Cos(a), 0, (float)Math.Sin(a));
            for (int j = 0; j < tubeSegments; j++)
            {
                double t = 2 * Math.PI * j / tubeSegments;
                // Goes out to the tube's centre line, then around the tube: at a = 0 and t = 0
                // with radii 1 and 0.35 the vertex is (1.35, 0, 0).
                positions.Add(radial * major + (radial * (float)Math.Cos(t) + Vector3.UnitY * (float)Math.Sin(t)) * minor);
                uvs.Add(new Vector2((float)i / ringSegments, (float)j / tubeSegments));
            }
        }
        for (int i = 0; i < ringSegments; i++)
        for (int j = 0; j < tubeSegments; j++)
        {
            // Wrapping the indices closes the torus both ways without repeated vertices: after
            // segment 47 of 48 comes segment 0.
            int i1 = (i + 1) % ringSegments, j1 = (j + 1) % tubeSegments;
            Outward(positions, triangles, i * tubeSegments + j, i1 * tubeSegments + j, i1 * tubeSegments + j1, major);
            Outward(positions, triangles, i * tubeSegments + j, i1 * tubeSegments + j1, i * tubeSegments + j1, major);
        }
        // Subtracting the nearest point of the centre line leaves the offset within the tube,
        // which is the direction of the surface normal.
        return Build("torus", positions, uvs, triangles, p => p - Vector3.Normalize(p with { Y = 0 }) * major);
    }

    /// <summary>Adds the triangle wound clockwise seen from outside (away from the centre, or the torus's ring).</summary>
    private static void Outward(List<Vector3> p, List<int> triangles, int a, int b, int c, float ring = 0f)
    {
        // The reference point is the origin for a sphere and the nearest point of the centre line
        // for a torus. From the torus's middle, triangles on the inner side would be judged the
        // wrong way round.
        var centre = ring == 0 ? Vector3.Zero : Vector3.Normalize(p[a] with { Y = 0 }) * ring;
        var n = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
        // Keeps the order when the cross product points outward, else swaps b and c. For (1,0,0),
        // (0,1,0), (0,0,1) it is (1,1,1), whose dot product with the first corner is 1, so the
        // order stays.
        if (Vector3.Dot(n, p[a] - centre) >= 0) triangles.AddRange([a, b, c]);
        else triangles.AddRange([a, c, b]);
    }

    /// <summary>
    /// Turns the lists into a mesh with one submesh. normalOf must return a non-zero vector for
    /// each position, since the result is normalized. Vertices above y = 0 are bound fully to bone
    /// 1 and the rest to bone 0; with colours set as well, MeshBytes counts 80 bytes for such a
    /// vertex.
    /// </summary>
    private static Mesh Build(string name, List<Vector3> positions, List<Vector2> uvs, List<int> triangles, Func<Vector3, Vector3> normalOf)
    {
        var mesh = new Mesh
        {
            Name = name,
            Vertices = positions.ToArray(),
            Normals = positions.Select(p => Vector3.Normalize(normalOf(p))).ToArray(),
            Uvs = uvs.ToArray(),
            Colors = positions.Select(_ => Engine.Color.White).ToArray(),
            BoneWeights = positions.Select(p => new BoneWeight(p.Y > 0 ? 1 : 0, 1f)).ToArray(),
            SubMeshCount = 1,
        };
        mesh.SetTriangles(0, triangles.ToArray());
        return mesh;
    }
}
