using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// Solid columns over a grid of square cells: every triangle of the level is cut into the cells it covers and
/// each cut adds a vertical span (its lowest and highest point in that cell) to the cell's column, merged
/// with the spans it overlaps. A span remembers whether its top is a walkable surface and the plane that top
/// lies in, so heights on ramps come out exact rather than stepped.
/// </summary>
internal sealed class SurfaceVoxels
{
    public float MinX, MinZ, CellSize;
    public int Width, Depth;

    public int[] ColumnHead = [];
    public float[] SpanMin = new float[1024];
    public float[] SpanMax = new float[1024];
    public bool[] SpanWalkable = new bool[1024];
    public int[] SpanPlane = new int[1024];
    public int[] SpanNext = new int[1024];
    private int spanCount;
    private int freeList = -1;

    /// <summary>Planes of walkable tops: height = (W - X·x - Z·z) / Y.</summary>
    public readonly List<Vector4> Planes = [];

    private float mergeStep;
    private float cosSlope;

    public void Reset(float minX, float minZ, int width, int depth, float cellSize, float maxStep, float maxSlopeDegrees)
    {
        MinX = minX;
        MinZ = minZ;
        Width = width;
        Depth = depth;
        CellSize = cellSize;
        mergeStep = maxStep;
        cosSlope = MathF.Cos(maxSlopeDegrees * (MathF.PI / 180f));
        int columns = width * depth;
        if (ColumnHead.Length < columns) ColumnHead = new int[columns];
        Array.Fill(ColumnHead, -1, 0, columns);
        spanCount = 0;
        freeList = -1;
        Planes.Clear();
    }

    /// <summary>Height of a span's top surface at a world point (its plane if it has one, else its top).</summary>
    public float SurfaceHeight(int span, float x, float z)
    {
        float top = SpanMax[span];
        int p = SpanPlane[span];
        if (p < 0) return top;
        var pl = Planes[p];
        float h = (pl.W - pl.X * x - pl.Z * z) / pl.Y;
        // The plane only holds over the part of the cell its triangle covered; never report above the top.
        return h > top ? top : (h < top - CellSize * 4f ? top : h);
    }

    /// <summary>
    /// Cuts a world-space triangle of an open surface (a triangle mesh) into the grid: one span per cell it
    /// covers. Front faces follow the mesh convention ((b - a) × (c - a) points out).
    /// </summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c) => Rasterize(a, b, c, solid: false);

    /// <summary>
    /// Cuts a closed convex solid (its surface triangles, front faces out) into the grid: one span per cell
    /// from the solid's lowest to its highest point there, so nothing inside it looks like free space.
    /// </summary>
    public void AddSolid(List<Vector3> triangles, int first, int end)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = first; i < end; i++)
        {
            min = Vector3.Min(min, triangles[i]);
            max = Vector3.Max(max, triangles[i]);
        }
        float inv = 1f / CellSize;
        solidX0 = Math.Max(0, (int)MathF.Floor((min.X - MinX) * inv));
        solidZ0 = Math.Max(0, (int)MathF.Floor((min.Z - MinZ) * inv));
        int x1 = Math.Min(Width - 1, (int)MathF.Floor((max.X - MinX) * inv));
        int z1 = Math.Min(Depth - 1, (int)MathF.Floor((max.Z - MinZ) * inv));
        if (x1 < solidX0 || z1 < solidZ0) return;
        solidW = x1 - solidX0 + 1;
        int cells = solidW * (z1 - solidZ0 + 1);
        if (solidMin.Length < cells)
        {
            int size = Math.Max(cells, solidMin.Length * 2);
            solidMin = new float[size];
            solidMax = new float[size];
            solidWalkable = new bool[size];
            solidPlane = new int[size];
            solidTouched = new bool[size];
        }
        Array.Clear(solidTouched, 0, cells);
        for (int i = first; i + 2 < end; i += 3) Rasterize(triangles[i], triangles[i + 1], triangles[i + 2], solid: true);
        for (int k = 0; k < cells; k++)
        {
            if (!solidTouched[k]) continue;
            int x = solidX0 + k % solidW, z = solidZ0 + k / solidW;
            AddSpan(x + z * Width, solidMin[k], solidMax[k], solidWalkable[k], solidPlane[k]);
        }
    }

    /// <summary>
    /// Fills an axis-aligned solid box: every cell its ground rectangle covers (by more than a touch) gets a
    /// span from its bottom to its flat, walkable top.
    /// </summary>
    public void AddBox(Vector3 min, Vector3 max)
    {
        float inv = 1f / CellSize;
        int x0 = Math.Max(0, (int)MathF.Floor((min.X - MinX) * inv)), x1 = Math.Min(Width - 1, (int)MathF.Floor((max.X - MinX) * inv));
        int z0 = Math.Max(0, (int)MathF.Floor((min.Z - MinZ) * inv)), z1 = Math.Min(Depth - 1, (int)MathF.Floor((max.Z - MinZ) * inv));
        float touch = CellSize * 1e-4f;
        int plane = Planes.Count;
        Planes.Add(new Vector4(0f, 1f, 0f, max.Y));
        for (int z = z0; z <= z1; z++)
        {
            if (MinZ + (z + 1) * CellSize <= min.Z + touch || MinZ + z * CellSize >= max.Z - touch) continue;
            for (int x = x0; x <= x1; x++)
            {
                if (MinX + (x + 1) * CellSize <= min.X + touch || MinX + x * CellSize >= max.X - touch) continue;
                AddSpan(x + z * Width, min.Y, max.Y, true, plane);
            }
        }
    }

    private float[] solidMin = [];
    private float[] solidMax = [];
    private bool[] solidWalkable = [];
    private int[] solidPlane = [];
    private bool[] solidTouched = [];
    private int solidX0, solidZ0, solidW;

    private void Rasterize(Vector3 a, Vector3 b, Vector3 c, bool solid)
    {
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (!(len > 1e-12f)) return;
        // A wall face covers no ground: an open surface still needs it (it fills the column), a solid's top
        // and bottom cover every cell it stands on already.
        bool upright = MathF.Abs(n.Y) < 1e-4f * len;
        if (upright && solid) return;
        bool walkable = n.Y / len >= cosSlope;
        int plane = -1;
        if (walkable)
        {
            plane = Planes.Count;
            Planes.Add(new Vector4(n.X, n.Y, n.Z, Vector3.Dot(n, a)));
        }

        float minX = MathF.Min(a.X, MathF.Min(b.X, c.X)), maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
        float minZ = MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), maxZ = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
        float inv = 1f / CellSize;
        int x0 = (int)MathF.Floor((minX - MinX) * inv), x1 = (int)MathF.Floor((maxX - MinX) * inv);
        int z0 = (int)MathF.Floor((minZ - MinZ) * inv), z1 = (int)MathF.Floor((maxZ - MinZ) * inv);
        if (x1 < 0 || z1 < 0 || x0 >= Width || z0 >= Depth) return;
        x0 = Math.Max(x0, 0);
        z0 = Math.Max(z0, 0);
        x1 = Math.Min(x1, Width - 1);
        z1 = Math.Min(z1, Depth - 1);
        // A cut that only touches a cell's side (no area inside it) belongs to the neighbour, not to both.
        float minArea = upright ? -1f : CellSize * CellSize * 1e-5f;

        Span<Vector3> tri = [a, b, c];
        Span<Vector3> rowA = stackalloc Vector3[8];
        Span<Vector3> row = stackalloc Vector3[8];
        Span<Vector3> cellA = stackalloc Vector3[8];
        Span<Vector3> cell = stackalloc Vector3[8];
        for (int z = z0; z <= z1; z++)
        {
            float zLo = MinZ + z * CellSize, zHi = zLo + CellSize;
            int nA = Clip(tri, rowA, 2, zLo, 1f);
            if (nA == 0) continue;
            int nRow = Clip(rowA[..nA], row, 2, zHi, -1f);
            if (nRow == 0) continue;
            float rMin = row[0].X, rMax = row[0].X;
            for (int i = 1; i < nRow; i++)
            {
                rMin = MathF.Min(rMin, row[i].X);
                rMax = MathF.Max(rMax, row[i].X);
            }
            int cx0 = Math.Max(x0, (int)MathF.Floor((rMin - MinX) * inv));
            int cx1 = Math.Min(x1, (int)MathF.Floor((rMax - MinX) * inv));
            for (int x = cx0; x <= cx1; x++)
            {
                float xLo = MinX + x * CellSize, xHi = xLo + CellSize;
                int nC = Clip(row[..nRow], cellA, 0, xLo, 1f);
                if (nC == 0) continue;
                int nCell = Clip(cellA[..nC], cell, 0, xHi, -1f);
                if (nCell == 0) continue;
                if (minArea > 0f && GroundArea(cell[..nCell]) < minArea) continue;
                float yMin = cell[0].Y, yMax = cell[0].Y;
                for (int i = 1; i < nCell; i++)
                {
                    yMin = MathF.Min(yMin, cell[i].Y);
                    yMax = MathF.Max(yMax, cell[i].Y);
                }
                if (solid) Accumulate(x, z, yMin, yMax, walkable, plane);
                else AddSpan(x + z * Width, yMin, yMax, walkable, plane);
            }
        }
    }

    private void Accumulate(int x, int z, float yMin, float yMax, bool walkable, int plane)
    {
        int k = (x - solidX0) + (z - solidZ0) * solidW;
        if (!solidTouched[k])
        {
            solidTouched[k] = true;
            solidMin[k] = yMin;
            solidMax[k] = yMax;
            solidWalkable[k] = walkable;
            solidPlane[k] = plane;
            return;
        }
        if (yMin < solidMin[k]) solidMin[k] = yMin;
        // The face that reaches highest in the cell decides; where two meet at the top, the walkable one.
        if (yMax > solidMax[k] + 1e-5f || (yMax >= solidMax[k] - 1e-5f && walkable && !solidWalkable[k]))
        {
            solidMax[k] = MathF.Max(solidMax[k], yMax);
            solidWalkable[k] = walkable;
            solidPlane[k] = plane;
        }
    }

    private static float GroundArea(ReadOnlySpan<Vector3> poly)
    {
        float twice = 0f;
        for (int i = 0; i < poly.Length; i++)
        {
            var p = poly[i];
            var q = poly[(i + 1) % poly.Length];
            twice += p.X * q.Z - q.X * p.Z;
        }
        return MathF.Abs(twice) * 0.5f;
    }

    /// <summary>Keeps the part of a convex polygon where sign × (p[axis] - bound) ≥ 0; points on the line stay.</summary>
    private static int Clip(ReadOnlySpan<Vector3> input, Span<Vector3> output, int axis, float bound, float sign)
    {
        int count = 0;
        int n = input.Length;
        for (int i = 0; i < n; i++)
        {
            var p = input[i];
            var q = input[(i + 1) % n];
            float dp = sign * (Axis(p, axis) - bound);
            float dq = sign * (Axis(q, axis) - bound);
            bool pin = dp >= 0f, qin = dq >= 0f;
            if (pin && count < output.Length) output[count++] = p;
            if (pin != qin && count < output.Length)
            {
                float t = dp / (dp - dq);
                output[count++] = p + (q - p) * t;
            }
        }
        return count;
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : v.Z;

    /// <summary>Adds a span to a column, merging it with every span it overlaps or touches.</summary>
    public void AddSpan(int column, float min, float max, bool walkable, int plane)
    {
        int prev = -1;
        int cur = ColumnHead[column];
        while (cur != -1)
        {
            if (SpanMin[cur] > max) break;
            if (SpanMax[cur] < min)
            {
                prev = cur;
                cur = SpanNext[cur];
                continue;
            }
            float curTop = SpanMax[cur];
            if (MathF.Abs(curTop - max) <= mergeStep)
            {
                // Tops within a step of each other: one surface, walkable if either is; its height comes
                // from the higher top when that one is walkable, else from the top itself.
                bool curWalk = SpanWalkable[cur];
                bool curHigher = curTop > max || (curTop == max && curWalk && !walkable);
                bool highWalkable = curHigher ? curWalk : walkable;
                int highPlane = curHigher ? SpanPlane[cur] : plane;
                walkable |= curWalk;
                plane = highWalkable ? highPlane : -1;
                max = MathF.Max(max, curTop);
            }
            else if (curTop > max)
            {
                walkable = SpanWalkable[cur];
                plane = SpanPlane[cur];
                max = curTop;
            }
            if (SpanMin[cur] < min) min = SpanMin[cur];
            int next = SpanNext[cur];
            Free(cur);
            if (prev == -1) ColumnHead[column] = next;
            else SpanNext[prev] = next;
            cur = next;
        }
        int s = Allocate();
        SpanMin[s] = min;
        SpanMax[s] = max;
        SpanWalkable[s] = walkable;
        SpanPlane[s] = walkable ? plane : -1;
        SpanNext[s] = cur;
        if (prev == -1) ColumnHead[column] = s;
        else SpanNext[prev] = s;
    }

    private void Free(int span)
    {
        SpanNext[span] = freeList;
        freeList = span;
    }

    private int Allocate()
    {
        if (freeList != -1)
        {
            int s = freeList;
            freeList = SpanNext[s];
            return s;
        }
        if (spanCount == SpanMin.Length)
        {
            int size = SpanMin.Length * 2;
            Array.Resize(ref SpanMin, size);
            Array.Resize(ref SpanMax, size);
            Array.Resize(ref SpanWalkable, size);
            Array.Resize(ref SpanPlane, size);
            Array.Resize(ref SpanNext, size);
        }
        return spanCount++;
    }
}
