using System.Numerics;
using Engine.Rendering;

/// <summary>
/// Collects skinned low-poly parts (tubes with rounded ends, ellipsoids, boxes) into one mesh. Each part
/// shares its vertices, so normals come out smooth (the outline hull stays closed); triangles are sorted
/// into sub-meshes by a colour-region function so every region draws with its own material. Triangles
/// are wound clockwise seen from outside, whatever order a part generates them in.
/// </summary>
internal sealed class LowPolyMeshBuilder
{
    private readonly List<Vector3> vertices = [];
    private readonly List<BoneWeight> weights = [];
    private readonly List<int>[] regions;

    public LowPolyMeshBuilder(int regionCount)
    {
        regions = new List<int>[regionCount];
        for (int i = 0; i < regionCount; i++) regions[i] = [];
    }

    /// <summary>Decides a triangle's region (sub-mesh) from its centre, in mesh space.</summary>
    public delegate int RegionOf(Vector3 centre);

    /// <summary>Gives a vertex its bone weights from its position along the part (0 at the start, 1 at the end).</summary>
    public delegate BoneWeight WeightOf(float along);

    public int TriangleCount
    {
        get
        {
            int n = 0;
            foreach (var r in regions) n += r.Count / 3;
            return n;
        }
    }

    /// <summary>
    /// A tube from <paramref name="start"/> to <paramref name="end"/> closed by rounded caps, with an
    /// elliptical cross-section (<paramref name="depthScale"/> squashes it front to back).
    /// </summary>
    public void AddTube(Vector3 start, Vector3 end, float startRadius, float endRadius, int segments, int bodyRings,
        WeightOf weight, RegionOf region, float depthScale = 1f, float midBulge = 0f)
    {
        var axis = end - start;
        float length = axis.Length();
        var dir = axis / length;
        var side = Vector3.Normalize(Vector3.Cross(MathF.Abs(dir.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX, dir));
        var front = Vector3.Cross(dir, side);
        if (Vector3.Dot(front, Vector3.UnitZ) < 0f) front = -front;
        side = Vector3.Normalize(Vector3.Cross(front, dir));

        // Profile rings: (offset along the axis, radius), from the start pole to the end pole.
        var profile = new List<(float s, float r)> { (-startRadius, 0f), (-startRadius * 0.72f, startRadius * 0.7f) };
        for (int i = 0; i < bodyRings; i++)
        {
            float t = bodyRings == 1 ? 0f : i / (float)(bodyRings - 1);
            float r = startRadius + (endRadius - startRadius) * t + midBulge * MathF.Sin(t * MathF.PI);
            profile.Add((t * length, r));
        }
        profile.Add((length + endRadius * 0.72f, endRadius * 0.7f));
        profile.Add((length + endRadius, 0f));

        var ringStart = new int[profile.Count];
        for (int p = 0; p < profile.Count; p++)
        {
            var (s, r) = profile[p];
            float along = Math.Clamp(s / length, 0f, 1f);
            var centre = start + dir * s;
            ringStart[p] = vertices.Count;
            int count = r == 0f ? 1 : segments;
            for (int k = 0; k < count; k++)
            {
                float a = k * MathF.Tau / segments;
                var offset = (side * MathF.Cos(a) + front * (MathF.Sin(a) * depthScale)) * r;
                Add(centre + offset, weight(along));
            }
        }
        var inside = AxisCentre(start, dir, length);
        for (int p = 0; p + 1 < profile.Count; p++)
        {
            bool poleA = profile[p].r == 0f, poleB = profile[p + 1].r == 0f;
            for (int k = 0; k < segments; k++)
            {
                int k1 = (k + 1) % segments;
                int a0 = poleA ? ringStart[p] : ringStart[p] + k, a1 = poleA ? ringStart[p] : ringStart[p] + k1;
                int b0 = poleB ? ringStart[p + 1] : ringStart[p + 1] + k, b1 = poleB ? ringStart[p + 1] : ringStart[p + 1] + k1;
                int r = region((vertices[a0] + vertices[a1] + vertices[b0] + vertices[b1]) / 4f);
                if (!poleA) Triangle(a0, b0, a1, r, inside);
                if (!poleB) Triangle(a1, b0, b1, r, inside);
            }
        }
    }

    /// <summary>An ellipsoid with <paramref name="segments"/> around and <paramref name="rings"/> from pole to pole.</summary>
    public void AddEllipsoid(Vector3 centre, Vector3 radii, int segments, int rings, WeightOf weight, RegionOf region, Quaternion? rotation = null)
    {
        var rot = rotation ?? Quaternion.Identity;
        int top = vertices.Count;
        Add(centre + Vector3.Transform(new Vector3(0, radii.Y, 0), rot), weight(1f));
        var ringStart = new int[rings - 1];
        for (int j = 1; j < rings; j++)
        {
            float phi = MathF.PI * j / rings;
            ringStart[j - 1] = vertices.Count;
            for (int k = 0; k < segments; k++)
            {
                float a = k * MathF.Tau / segments;
                var local = new Vector3(MathF.Sin(phi) * MathF.Cos(a) * radii.X, MathF.Cos(phi) * radii.Y, MathF.Sin(phi) * MathF.Sin(a) * radii.Z);
                Add(centre + Vector3.Transform(local, rot), weight(1f - j / (float)rings));
            }
        }
        int bottom = vertices.Count;
        Add(centre + Vector3.Transform(new Vector3(0, -radii.Y, 0), rot), weight(0f));
        Vector3 Centre(Vector3 _) => centre;
        for (int k = 0; k < segments; k++)
        {
            int k1 = (k + 1) % segments;
            Triangle(top, ringStart[0] + k, ringStart[0] + k1, RegionAt(region, top, ringStart[0] + k, ringStart[0] + k1), Centre);
            for (int j = 0; j + 1 < ringStart.Length; j++)
            {
                int a0 = ringStart[j] + k, a1 = ringStart[j] + k1, b0 = ringStart[j + 1] + k, b1 = ringStart[j + 1] + k1;
                int r = RegionAt(region, a0, a1, b0, b1);
                Triangle(a0, b0, a1, r, Centre);
                Triangle(a1, b0, b1, r, Centre);
            }
            int last = ringStart[^1];
            Triangle(last + k, bottom, last + k1, RegionAt(region, last + k, bottom, last + k1), Centre);
        }
    }

    /// <summary>A box (8 shared corners) rotated about its centre; <paramref name="taper"/> shrinks the +z end.</summary>
    public void AddBox(Vector3 centre, Vector3 halfExtents, Quaternion rotation, WeightOf weight, RegionOf region, float taper = 1f)
    {
        int b = vertices.Count;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1) * halfExtents;
            if ((i & 4) != 0) corner = new Vector3(corner.X * taper, corner.Y * taper, corner.Z);
            Add(centre + Vector3.Transform(corner, rotation), weight((i & 4) == 0 ? 0f : 1f));
        }
        int[][] faces = [[0, 2, 3, 1], [4, 5, 7, 6], [0, 1, 5, 4], [2, 6, 7, 3], [0, 4, 6, 2], [1, 3, 7, 5]];
        Vector3 Centre(Vector3 _) => centre;
        foreach (var f in faces)
        {
            int r = RegionAt(region, b + f[0], b + f[1], b + f[2], b + f[3]);
            Triangle(b + f[0], b + f[1], b + f[2], r, Centre);
            Triangle(b + f[0], b + f[2], b + f[3], r, Centre);
        }
    }

    public Mesh Build(string name, Matrix4x4[]? bindPoses = null)
    {
        var mesh = new Mesh { Name = name, Vertices = [.. vertices] };
        if (bindPoses is not null)
        {
            mesh.BoneWeights = [.. weights];
            mesh.BindPoses = bindPoses;
        }
        mesh.SubMeshCount = regions.Length;
        for (int i = 0; i < regions.Length; i++) mesh.SetTriangles(i, [.. regions[i]]);
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>Rigid weight to one bone.</summary>
    public static WeightOf Rigid(int bone) => _ => new BoneWeight(bone, 1f);

    /// <summary>
    /// Weights for a limb segment owned by <paramref name="bone"/>: near its start it shares half its weight
    /// with <paramref name="startBone"/>, near its end with <paramref name="endBone"/>, so joints bend
    /// smoothly instead of cracking open. Pass -1 for no neighbour.
    /// </summary>
    public static WeightOf Limb(int bone, int startBone, int endBone, float blend = 0.22f) => along =>
    {
        if (startBone >= 0 && along < blend)
        {
            float w = 0.5f * (1f - along / blend);
            return new BoneWeight(bone, 1f - w, startBone, w);
        }
        if (endBone >= 0 && along > 1f - blend)
        {
            float w = 0.5f * (1f - (1f - along) / blend);
            return new BoneWeight(bone, 1f - w, endBone, w);
        }
        return new BoneWeight(bone, 1f);
    };

    private static Func<Vector3, Vector3> AxisCentre(Vector3 start, Vector3 dir, float length) => p =>
        start + dir * Math.Clamp(Vector3.Dot(p - start, dir), 0f, length);

    private void Add(Vector3 position, BoneWeight weight)
    {
        vertices.Add(position);
        weights.Add(weight);
    }

    // Regions are decided per quad (or pole triangle), so colour bands follow the rings instead of zig-zagging.
    private int RegionAt(RegionOf region, int a, int b, int c) => region((vertices[a] + vertices[b] + vertices[c]) / 3f);

    private int RegionAt(RegionOf region, int a, int b, int c, int d) => region((vertices[a] + vertices[b] + vertices[c] + vertices[d]) / 4f);

    // Orients the triangle so its front faces away from the part's inside, then files it by region.
    private void Triangle(int a, int b, int c, int region, Func<Vector3, Vector3> inside)
    {
        var pa = vertices[a];
        var pb = vertices[b];
        var pc = vertices[c];
        var centre = (pa + pb + pc) / 3f;
        var normal = Vector3.Cross(pb - pa, pc - pa);
        if (normal.LengthSquared() < 1e-14f) return;
        var list = regions[region];
        if (Vector3.Dot(normal, centre - inside(centre)) < 0f) (b, c) = (c, b);
        list.Add(a);
        list.Add(b);
        list.Add(c);
    }
}
