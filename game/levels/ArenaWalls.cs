using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// Draws a level's walls, terminating walls and obstacles as one surface instead of a box each. Boxes that
/// meet at a corner overlap, and their faces in the same plane (the tops, the ends flush with an outer
/// wall) fought over every pixel there, flickering from frame to frame. Here the blocks that stand square to
/// the level's axes are filled into one grid cut at every box's edges and only the faces between a filled
/// cell and an empty one are drawn, each once, in the colour of the block that fills the cell (a
/// terminating wall over a plain one, so the colour that ends the aim shows where they meet). Blocks turned
/// at another angle stay boxes, each lifted and widened by a centimetre or two so that no face of it lies in
/// another's plane. The blocks keep their colliders; only their own renderers are switched off.
/// </summary>
public static class ArenaWalls
{
    /// <summary>Name of the objects (one a material) that draw the merged surface.</summary>
    public const string MergedName = "Arena Walls";

    /// <summary>World units by which a turned block grows on every side, once more for each turned block it overlaps.</summary>
    public const float TurnedBlockInflation = 0.01f;

    private const float Snap = 1e-4f;

    private static readonly Vector3[] Directions = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];

    /// <summary>Merges the drawn faces of every <see cref="ArenaBlock"/> under <paramref name="level"/>; call once the level's materials are final.</summary>
    public static void Merge(Transform level)
    {
        var square = new List<Block>();
        var turned = new List<Block>();
        foreach (ArenaBlock block in level.SceneObject.GetComponentsInChildren<ArenaBlock>(true))
        {
            MeshRenderer? renderer = block.GetComponent<MeshRenderer>();
            if (renderer == null || !renderer.Enabled || renderer.SharedMaterial is not { } material)
            {
                continue;
            }

            var entry = new Block(block.Transform, material, renderer.CastsShadow, block.SceneObject.Tag == ReflectiveRay.TerminateTag ? 1 : 0);
            (IsSquare(block.Transform) ? square : turned).Add(entry);
            renderer.Enabled = false;
        }

        if (square.Count == 0 && turned.Count == 0)
        {
            return;
        }

        var surfaces = new Dictionary<Material, Surface>();
        AddGrid(square, surfaces);
        AddTurned(turned, surfaces);
        foreach ((Material material, Surface surface) in surfaces)
        {
            var obj = new SceneObject(MergedName, level);
            obj.AddComponent<MeshFilter>().Mesh = surface.Build(MergedName + " " + material.Name);
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = material;
            renderer.CastsShadow = surface.CastsShadow;
            // Each block keeps the shadow at its own foot that its renderer gave it.
            renderer.ShadowParts = ShadowParts(material, square, turned);
        }
    }

    // The boxes of the shadow-casting blocks in a material, in the merged mesh's space (the world's).
    private static Bounds[] ShadowParts(Material material, List<Block> square, List<Block> turned)
    {
        var parts = new List<Bounds>();
        foreach (Block b in square.Concat(turned))
        {
            if (b.CastsShadow && b.Material == material)
            {
                (Vector3 min, Vector3 max) = b.WorldBox();
                parts.Add(new Bounds((min + max) * 0.5f, max - min));
            }
        }

        return parts.ToArray();
    }

    // Square to the axes: each local axis maps onto a world axis (any quarter turn about any axis).
    private static bool IsSquare(Transform t)
    {
        Matrix4x4 r = Matrix4x4.CreateFromQuaternion(t.Rotation);
        return Aligned(new Vector3(r.M11, r.M12, r.M13)) && Aligned(new Vector3(r.M21, r.M22, r.M23)) && Aligned(new Vector3(r.M31, r.M32, r.M33));
    }

    private static bool Aligned(Vector3 axis) =>
        MathF.Max(MathF.Abs(axis.X), MathF.Max(MathF.Abs(axis.Y), MathF.Abs(axis.Z))) > 1f - 1e-4f;

    private static void AddGrid(List<Block> blocks, Dictionary<Material, Surface> surfaces)
    {
        if (blocks.Count == 0)
        {
            return;
        }

        var xs = new List<float>();
        var ys = new List<float>();
        var zs = new List<float>();
        foreach (Block b in blocks)
        {
            (Vector3 min, Vector3 max) = b.WorldBox();
            AddCut(xs, min.X, max.X);
            AddCut(ys, min.Y, max.Y);
            AddCut(zs, min.Z, max.Z);
        }

        xs.Sort();
        ys.Sort();
        zs.Sort();
        Dedupe(xs);
        Dedupe(ys);
        Dedupe(zs);
        int nx = xs.Count - 1, ny = ys.Count - 1, nz = zs.Count - 1;

        // Each cell holds the block drawn there (index + 1), 0 when empty.
        var cells = new int[nx, ny, nz];
        for (int i = 0; i < blocks.Count; i++)
        {
            (Vector3 min, Vector3 max) = blocks[i].WorldBox();
            int x0 = Index(xs, min.X), x1 = Index(xs, max.X);
            int y0 = Index(ys, min.Y), y1 = Index(ys, max.Y);
            int z0 = Index(zs, min.Z), z1 = Index(zs, max.Z);
            for (int x = x0; x < x1; x++)
            {
                for (int y = y0; y < y1; y++)
                {
                    for (int z = z0; z < z1; z++)
                    {
                        int held = cells[x, y, z];
                        if (held == 0 || blocks[i].Priority > blocks[held - 1].Priority)
                        {
                            cells[x, y, z] = i + 1;
                        }
                    }
                }
            }
        }

        for (int x = 0; x < nx; x++)
        {
            for (int y = 0; y < ny; y++)
            {
                for (int z = 0; z < nz; z++)
                {
                    int held = cells[x, y, z];
                    if (held == 0)
                    {
                        continue;
                    }

                    Block owner = blocks[held - 1];
                    var min = new Vector3(xs[x], ys[y], zs[z]);
                    var max = new Vector3(xs[x + 1], ys[y + 1], zs[z + 1]);
                    for (int d = 0; d < Directions.Length; d++)
                    {
                        Vector3 n = Directions[d];
                        int ax = x + (int)n.X, ay = y + (int)n.Y, az = z + (int)n.Z;
                        bool inside = ax >= 0 && ay >= 0 && az >= 0 && ax < nx && ay < ny && az < nz;
                        if (!inside || cells[ax, ay, az] == 0)
                        {
                            SurfaceOf(surfaces, owner).BoxFace(min, max, n);
                        }
                    }
                }
            }
        }
    }

    private static void AddTurned(List<Block> blocks, Dictionary<Material, Surface> surfaces)
    {
        // Each turned block grows by its own number of steps, one more than any turned block it overlaps
        // that came before it, so no two of them share a plane where they cross.
        var steps = new int[blocks.Count];
        for (int i = 0; i < blocks.Count; i++)
        {
            int step = 1;
            (Vector3 min, Vector3 max) = blocks[i].WorldBox();
            for (int j = 0; j < i; j++)
            {
                (Vector3 otherMin, Vector3 otherMax) = blocks[j].WorldBox();
                bool overlap = min.X <= otherMax.X && otherMin.X <= max.X && min.Y <= otherMax.Y && otherMin.Y <= max.Y && min.Z <= otherMax.Z && otherMin.Z <= max.Z;
                if (overlap && steps[j] >= step)
                {
                    step = steps[j] + 1;
                }
            }

            steps[i] = step;
            SurfaceOf(surfaces, blocks[i]).TurnedBox(blocks[i].Transform, step * TurnedBlockInflation);
        }
    }

    private static Surface SurfaceOf(Dictionary<Material, Surface> surfaces, Block block)
    {
        if (!surfaces.TryGetValue(block.Material, out Surface? surface))
        {
            surface = new Surface();
            surfaces.Add(block.Material, surface);
        }

        surface.CastsShadow |= block.CastsShadow;
        return surface;
    }

    private static void AddCut(List<float> cuts, float a, float b)
    {
        cuts.Add(Snapped(a));
        cuts.Add(Snapped(b));
    }

    private static float Snapped(float v) => MathF.Round(v / Snap) * Snap;

    private static void Dedupe(List<float> sorted)
    {
        int kept = 0;
        for (int i = 0; i < sorted.Count; i++)
        {
            if (kept == 0 || sorted[i] - sorted[kept - 1] > Snap * 0.5f)
            {
                sorted[kept++] = sorted[i];
            }
        }

        sorted.RemoveRange(kept, sorted.Count - kept);
    }

    private static int Index(List<float> cuts, float v)
    {
        float s = Snapped(v);
        int best = 0;
        for (int i = 1; i < cuts.Count; i++)
        {
            if (MathF.Abs(cuts[i] - s) < MathF.Abs(cuts[best] - s))
            {
                best = i;
            }
        }

        return best;
    }

    private readonly record struct Block(Transform Transform, Material Material, bool CastsShadow, int Priority)
    {
        // The unit cube the block's mesh fills, in world space.
        public (Vector3 Min, Vector3 Max) WorldBox()
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int corner = 0; corner < 8; corner++)
            {
                var local = new Vector3((corner & 1) == 0 ? -0.5f : 0.5f, (corner & 2) == 0 ? -0.5f : 0.5f, (corner & 4) == 0 ? -0.5f : 0.5f);
                Vector3 p = Transform.TransformPoint(local);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }

            return (min, max);
        }
    }

    /// <summary>The faces drawn in one material, in world space.</summary>
    private sealed class Surface
    {
        private readonly List<Vector3> vertices = new();
        private readonly List<Vector3> normals = new();
        private readonly List<int> triangles = new();

        public bool CastsShadow;

        // The face of the box [min, max] that looks along the axis direction n.
        public void BoxFace(Vector3 min, Vector3 max, Vector3 n)
        {
            Vector3 centre = (min + max) * 0.5f;
            Vector3 half = (max - min) * 0.5f;
            Vector3 u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            Vector3 v = Vector3.Cross(n, u);
            Vector3 c = centre + n * Vector3.Dot(half, Abs(n));
            Vector3 du = u * Vector3.Dot(half, Abs(u));
            Vector3 dv = v * Vector3.Dot(half, Abs(v));
            Quad(c - du - dv, c - du + dv, c + du + dv, c + du - dv, n);
        }

        // A unit cube under the transform, grown by grow world units on every side.
        public void TurnedBox(Transform t, float grow)
        {
            Vector3 scale = t.LossyScale;
            var half = new Vector3(0.5f + grow / MathF.Max(MathF.Abs(scale.X), 1e-4f), 0.5f + grow / MathF.Max(MathF.Abs(scale.Y), 1e-4f), 0.5f + grow / MathF.Max(MathF.Abs(scale.Z), 1e-4f));
            for (int d = 0; d < Directions.Length; d++)
            {
                Vector3 n = Directions[d];
                Vector3 u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
                Vector3 v = Vector3.Cross(n, u);
                Vector3 c = n * Vector3.Dot(half, Abs(n));
                Vector3 du = u * Vector3.Dot(half, Abs(u));
                Vector3 dv = v * Vector3.Dot(half, Abs(v));
                Vector3 outward = Vector3.Normalize(t.TransformDirection(n));
                Quad(t.TransformPoint(c - du - dv), t.TransformPoint(c - du + dv), t.TransformPoint(c + du + dv), t.TransformPoint(c + du - dv), outward);
            }
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh { Name = name, Vertices = vertices.ToArray(), Normals = normals.ToArray(), Uvs = new Vector2[vertices.Count] };
            mesh.SetTriangles(0, triangles.ToArray());
            return mesh;
        }

        // Wound clockwise seen from outside, the engine's front face.
        private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
        {
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0f)
            {
                (b, d) = (d, b);
            }

            int i = vertices.Count;
            vertices.Add(a);
            vertices.Add(b);
            vertices.Add(c);
            vertices.Add(d);
            for (int k = 0; k < 4; k++)
            {
                normals.Add(outward);
            }

            triangles.Add(i);
            triangles.Add(i + 1);
            triangles.Add(i + 2);
            triangles.Add(i);
            triangles.Add(i + 2);
            triangles.Add(i + 3);
        }

        private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
    }
}
