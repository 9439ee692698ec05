using System.Numerics;
using Engine.Rendering;

/// <summary>
/// A few points on the convex hull of a mesh: the extreme vertex in each of a fixed spread of directions.
/// A cut half collides as the hull of these instead of the hull of all its vertices, which keeps building
/// its collider cheap enough for several cuts in one physics step and changes its tumbling very little.
/// </summary>
internal static class CollisionHullPoints
{
    private const int DirectionCount = 48;

    private static readonly Vector3[] Directions = SpreadOverSphere(DirectionCount);

    [ThreadStatic] private static bool[]? picked;

    /// <summary>A new mesh (points only, no triangles) holding the extreme vertices of <paramref name="mesh"/>.</summary>
    public static Mesh Of(Mesh mesh)
    {
        Vector3[] vertices = mesh.Vertices;
        if (vertices.Length <= DirectionCount)
        {
            return new Mesh { Name = mesh.Name + " (hull points)", Vertices = (Vector3[])vertices.Clone() };
        }

        if (picked == null || picked.Length < vertices.Length)
        {
            picked = new bool[vertices.Length];
        }

        var points = new List<Vector3>(DirectionCount);
        for (int d = 0; d < Directions.Length; d++)
        {
            Vector3 direction = Directions[d];
            int best = 0;
            float bestDot = float.MinValue;
            for (int v = 0; v < vertices.Length; v++)
            {
                float dot = Vector3.Dot(vertices[v], direction);
                if (dot > bestDot)
                {
                    bestDot = dot;
                    best = v;
                }
            }

            if (!picked[best])
            {
                picked[best] = true;
                points.Add(vertices[best]);
            }
        }

        Array.Clear(picked, 0, vertices.Length);
        return new Mesh { Name = mesh.Name + " (hull points)", Vertices = [.. points] };
    }

    private static Vector3[] SpreadOverSphere(int count)
    {
        var directions = new Vector3[count];
        float golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (int i = 0; i < count; i++)
        {
            float y = 1f - 2f * (i + 0.5f) / count;
            float r = MathF.Sqrt(1f - y * y);
            float a = golden * i;
            directions[i] = new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
        }

        return directions;
    }
}
