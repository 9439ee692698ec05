using System.Numerics;
using Engine.Rendering;

/// <summary>
/// Meshes of the explosive barrel: an upright faceted drum standing on its origin, drawn in three
/// sub-meshes (painted shell, dark hoops, lid with a hazard band), and the curved shell pieces it bursts
/// into. Vertices are shared within each ring so the outline hull stays closed.
/// </summary>
internal static class BarrelMeshes
{
    public const int Shell = 0;
    public const int Hoops = 1;
    public const int Lid = 2;

    public const float Radius = 0.34f;
    public const float Height = 0.95f;
    private const int Segments = 14;

    // Ring heights as fractions of the height, with the region of the band above each ring.
    private static readonly (float At, int Region)[] Rings =
    [
        (0f, Hoops), (0.06f, Shell), (0.3f, Hoops), (0.36f, Shell), (0.64f, Hoops), (0.7f, Shell), (0.94f, Lid), (1f, Lid),
    ];

    private static Mesh? drum;

    public static Mesh Drum => drum ??= BuildDrum();

    private static Mesh BuildDrum()
    {
        var vertices = new List<Vector3>();
        var regions = new[] { new List<int>(), new List<int>(), new List<int>() };
        for (int r = 0; r < Rings.Length; r++)
        {
            float y = Rings[r].At * Height;

            // The hoops stand a little proud of the shell, as rolled rims do.
            bool proud = Rings[r].Region == Hoops || (r > 0 && Rings[r - 1].Region == Hoops);
            float radius = proud ? Radius * 1.04f : Radius;
            for (int s = 0; s < Segments; s++)
            {
                float a = MathF.Tau * s / Segments;
                vertices.Add(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius));
            }
        }

        for (int r = 0; r + 1 < Rings.Length; r++)
        {
            var into = regions[Rings[r].Region];
            for (int s = 0; s < Segments; s++)
            {
                int s1 = (s + 1) % Segments;
                int a0 = r * Segments + s, a1 = r * Segments + s1, b0 = a0 + Segments, b1 = a1 + Segments;
                Vector3 across = vertices[a0] + vertices[a1];
                Vector3 outward = Vector3.Normalize(new Vector3(across.X, 0f, across.Z));
                AddOutward(into, vertices, a0, b0, b1, outward);
                AddOutward(into, vertices, a0, b1, a1, outward);
            }
        }

        AddCap(vertices, regions[Hoops], 0, -Vector3.UnitY);
        AddCap(vertices, regions[Lid], (Rings.Length - 1) * Segments, Vector3.UnitY);

        var mesh = new Mesh { Name = "barrel", Vertices = [.. vertices] };
        mesh.SubMeshCount = regions.Length;
        for (int i = 0; i < regions.Length; i++) mesh.SetTriangles(i, [.. regions[i]]);
        mesh.RecalculateNormals();
        return mesh;
    }

    private static void AddCap(List<Vector3> vertices, List<int> into, int ringStart, Vector3 outward)
    {
        int centre = vertices.Count;
        vertices.Add(new Vector3(0f, vertices[ringStart].Y, 0f));
        for (int s = 0; s < Segments; s++)
        {
            AddOutward(into, vertices, centre, ringStart + s, ringStart + (s + 1) % Segments, outward);
        }
    }

    /// <summary>Adds a triangle wound clockwise seen from the <paramref name="outward"/> side.</summary>
    private static void AddOutward(List<int> into, List<Vector3> vertices, int a, int b, int c, Vector3 outward)
    {
        Vector3 normal = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
        if (Vector3.Dot(normal, outward) < 0f)
        {
            (b, c) = (c, b);
        }

        into.Add(a);
        into.Add(b);
        into.Add(c);
    }

    /// <summary>A curved piece of the shell, <paramref name="arc"/> radians wide and <paramref name="height"/> tall, centred on its origin.</summary>
    public static Mesh Piece(float arc, float height, float thickness)
    {
        const int Steps = 3;
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (int layer = 0; layer < 2; layer++)
        {
            float radius = layer == 0 ? Radius : Radius - thickness;
            for (int row = 0; row < 2; row++)
            {
                for (int s = 0; s <= Steps; s++)
                {
                    float a = -arc * 0.5f + arc * s / Steps;
                    vertices.Add(new Vector3(MathF.Sin(a) * radius, (row - 0.5f) * height, MathF.Cos(a) * radius - Radius + thickness * 0.5f));
                }
            }
        }

        int perRow = Steps + 1, perLayer = perRow * 2;
        for (int s = 0; s < Steps; s++)
        {
            Quad(triangles, vertices, s, s + 1, perRow + s + 1, perRow + s, new Vector3(0f, 0f, 1f));
            Quad(triangles, vertices, perLayer + s, perLayer + perRow + s, perLayer + perRow + s + 1, perLayer + s + 1, new Vector3(0f, 0f, -1f));
            Quad(triangles, vertices, s, perLayer + s, perLayer + s + 1, s + 1, -Vector3.UnitY);
            Quad(triangles, vertices, perRow + s, perRow + s + 1, perLayer + perRow + s + 1, perLayer + perRow + s, Vector3.UnitY);
        }

        Quad(triangles, vertices, 0, perRow, perLayer + perRow, perLayer, -Vector3.UnitX);
        Quad(triangles, vertices, Steps, perLayer + Steps, perLayer + perRow + Steps, perRow + Steps, Vector3.UnitX);

        var mesh = new Mesh { Name = "barrel piece", Vertices = [.. vertices] };
        mesh.SetTriangles(0, [.. triangles]);
        mesh.RecalculateNormals();
        return mesh;
    }

    private static void Quad(List<int> into, List<Vector3> vertices, int a, int b, int c, int d, Vector3 outward)
    {
        AddOutward(into, vertices, a, b, c, outward);
        AddOutward(into, vertices, a, c, d, outward);
    }
}
