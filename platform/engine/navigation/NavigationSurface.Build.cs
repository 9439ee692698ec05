using System.Numerics;

namespace Engine.Navigation;

internal sealed partial class NavigationSurface
{
    private const int MaxRectSide = 24;

    // Candidate cells before the radius is taken off.
    private int[] candColumn = [];
    private float[] candFloor = [];
    private float[] candCeiling = [];
    private int[] candSpan = [];
    private int[] candLinks = [];
    private bool[] candEroded = [];
    private int[] candStart = [];
    private int[] remap = [];
    private int[] links = [];
    private int[] rowBuffer = [];

    /// <summary>
    /// Builds from world-space triangles (three points each, front faces out) inside the given ground box.
    /// The triangles come in pieces, one per collider: piece i ends before <paramref name="pieceEnds"/>[i] and
    /// is a closed convex solid when <paramref name="pieceSolid"/>[i] holds. <paramref name="boxes"/> holds
    /// axis-aligned solid boxes as (min, max) pairs.
    /// </summary>
    public void Build(List<Vector3> triangles, List<int> pieceEnds, List<bool> pieceSolid, List<Vector3> boxes, Vector3 min, Vector3 max, NavigationAgentSettings agent, float cellSize)
    {
        Agent = agent;
        CellSize = cellSize;
        // One cell of margin all round so the level's outer edge is an edge of the grid's free space too.
        MinX = min.X - cellSize;
        MinZ = min.Z - cellSize;
        Width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cellSize) + 2);
        Depth = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / cellSize) + 2);

        Voxels.Reset(MinX, MinZ, Width, Depth, cellSize, agent.MaxStep, agent.MaxSlope);
        for (int i = 0; i + 1 < boxes.Count; i += 2) Voxels.AddBox(boxes[i], boxes[i + 1]);
        int first = 0;
        for (int p = 0; p < pieceEnds.Count; p++)
        {
            int end = pieceEnds[p];
            if (pieceSolid[p]) Voxels.AddSolid(triangles, first, end);
            else for (int i = first; i + 2 < end; i += 3) Voxels.AddTriangle(triangles[i], triangles[i + 1], triangles[i + 2]);
            first = end;
        }

        CollectCandidates();
        LinkCandidates();
        Erode();
        KeepUneroded();
        BuildRects();
        BuildPortals();
        BuildParts();
    }

    /// <summary>Every walkable span top with room for the agent above it.</summary>
    private void CollectCandidates()
    {
        int columns = Width * Depth;
        Ensure(ref candStart, columns + 1);
        int count = 0;
        var v = Voxels;
        for (int col = 0; col < columns; col++)
        {
            candStart[col] = count;
            for (int s = v.ColumnHead[col]; s != -1; s = v.SpanNext[s])
            {
                if (!v.SpanWalkable[s]) continue;
                int next = v.SpanNext[s];
                float ceiling = next == -1 ? float.PositiveInfinity : v.SpanMin[next];
                if (ceiling - v.SpanMax[s] < Agent.Height) continue;
                if (count == candColumn.Length) GrowCandidates(Math.Max(1024, count * 2));
                candColumn[count] = col;
                candFloor[count] = v.SpanMax[s];
                candCeiling[count] = ceiling;
                candSpan[count] = s;
                count++;
            }
        }
        candStart[columns] = count;
        CellCount = count;
    }

    private void GrowCandidates(int size)
    {
        Array.Resize(ref candColumn, size);
        Array.Resize(ref candFloor, size);
        Array.Resize(ref candCeiling, size);
        Array.Resize(ref candSpan, size);
    }

    /// <summary>Links each candidate to the neighbour cell it can step to: within a step in height, with room for the agent across.</summary>
    private void LinkCandidates()
    {
        int n = CellCount;
        Ensure(ref candLinks, n * 4);
        for (int c = 0; c < n; c++)
        {
            int col = candColumn[c];
            int cx = col % Width, cz = col / Width;
            for (int d = 0; d < 4; d++)
            {
                int best = -1;
                int nx = cx + DirX[d], nz = cz + DirZ[d];
                if ((uint)nx < (uint)Width && (uint)nz < (uint)Depth)
                {
                    int ncol = nx + nz * Width;
                    float bestGap = float.MaxValue;
                    for (int m = candStart[ncol]; m < candStart[ncol + 1]; m++)
                    {
                        float gap = MathF.Abs(candFloor[m] - candFloor[c]);
                        if (gap > Agent.MaxStep) continue;
                        float room = MathF.Min(candCeiling[m], candCeiling[c]) - MathF.Max(candFloor[m], candFloor[c]);
                        if (room < Agent.Height) continue;
                        if (gap < bestGap)
                        {
                            bestGap = gap;
                            best = m;
                        }
                    }
                }
                candLinks[c * 4 + d] = best;
            }
        }
    }

    /// <summary>
    /// Takes the agent radius off the walkable area. Any cell an agent cannot step into (a wall, a drop, a
    /// step too high, the grid's edge) counts as solid over its whole square, and every walkable cell whose
    /// square comes nearer than the radius to such a square is dropped. What stays keeps at least the radius
    /// from everything solid, so any corner of it does too.
    /// </summary>
    private void Erode()
    {
        int n = CellCount;
        Ensure(ref candEroded, n);
        Array.Clear(candEroded, 0, n);
        float reach = Agent.Radius / CellSize;
        float reach2 = reach * reach;
        int span = (int)MathF.Ceiling(reach) + 1;
        for (int c = 0; c < n; c++)
        {
            int col = candColumn[c];
            int cx = col % Width, cz = col / Width;
            for (int d = 0; d < 4; d++)
            {
                if (candLinks[c * 4 + d] != -1) continue;
                ErodeAround(cx + DirX[d], cz + DirZ[d], candFloor[c], span, reach2);
            }
        }
    }

    private void ErodeAround(int bx, int bz, float floor, int span, float reach2)
    {
        int x0 = Math.Max(0, bx - span), x1 = Math.Min(Width - 1, bx + span);
        int z0 = Math.Max(0, bz - span), z1 = Math.Min(Depth - 1, bz + span);
        for (int z = z0; z <= z1; z++)
        {
            int gz = Math.Max(Math.Abs(z - bz) - 1, 0);
            for (int x = x0; x <= x1; x++)
            {
                int gx = Math.Max(Math.Abs(x - bx) - 1, 0);
                if (gx * gx + gz * gz >= reach2) continue;
                int col = x + z * Width;
                for (int m = candStart[col]; m < candStart[col + 1]; m++)
                {
                    // Surfaces well above or below belong to another level of the scene.
                    if (MathF.Abs(candFloor[m] - floor) < Agent.Height) candEroded[m] = true;
                }
            }
        }
    }

    /// <summary>Compacts the cells that survived erosion, keeping their links among themselves.</summary>
    private void KeepUneroded()
    {
        int n = CellCount;
        Ensure(ref remap, n);
        int kept = 0;
        for (int c = 0; c < n; c++) remap[c] = candEroded[c] ? -1 : kept++;
        int columns = Width * Depth;
        Ensure(ref ColumnStart, columns + 1);
        Ensure(ref CellColumn, kept);
        Ensure(ref CellFloor, kept);
        Ensure(ref CellSpan, kept);
        Ensure(ref CellRect, kept);
        Ensure(ref links, kept * 4);
        int k = 0;
        for (int col = 0; col < columns; col++)
        {
            ColumnStart[col] = k;
            for (int c = candStart[col]; c < candStart[col + 1]; c++)
            {
                if (remap[c] < 0) continue;
                CellColumn[k] = col;
                CellFloor[k] = candFloor[c];
                CellSpan[k] = candSpan[c];
                CellRect[k] = -1;
                for (int d = 0; d < 4; d++)
                {
                    int m = candLinks[c * 4 + d];
                    links[k * 4 + d] = m < 0 ? -1 : remap[m];
                }
                k++;
            }
        }
        ColumnStart[columns] = k;
        CellCount = k;
    }

    /// <summary>Greedy cover of the cells by rectangles: widen along +x, then add rows along +z while every cell links.</summary>
    private void BuildRects()
    {
        RectCount = 0;
        Ensure(ref rowBuffer, MaxRectSide);
        for (int c = 0; c < CellCount; c++)
        {
            if (CellRect[c] != -1) continue;
            int rect = RectCount;
            int w = 1;
            rowBuffer[0] = c;
            CellRect[c] = rect;
            while (w < MaxRectSide)
            {
                int next = links[rowBuffer[w - 1] * 4 + 0];
                if (next < 0 || CellRect[next] != -1) break;
                rowBuffer[w++] = next;
                CellRect[next] = rect;
            }
            int h = 1;
            while (h < MaxRectSide && RowAboveFits(w))
            {
                for (int i = 0; i < w; i++)
                {
                    rowBuffer[i] = links[rowBuffer[i] * 4 + 1];
                    CellRect[rowBuffer[i]] = rect;
                }
                h++;
            }
            int col = CellColumn[c];
            AddRect(col % Width, col / Width, col % Width + w - 1, col / Width + h - 1);
        }
    }

    private bool RowAboveFits(int w)
    {
        int prev = -1;
        for (int i = 0; i < w; i++)
        {
            int up = links[rowBuffer[i] * 4 + 1];
            if (up < 0 || CellRect[up] != -1) return false;
            if (i > 0 && links[prev * 4 + 0] != up) return false;
            prev = up;
        }
        return true;
    }

    private void AddRect(int x0, int z0, int x1, int z1)
    {
        if (RectCount == RectX0.Length)
        {
            int size = Math.Max(64, RectCount * 2);
            Array.Resize(ref RectX0, size);
            Array.Resize(ref RectZ0, size);
            Array.Resize(ref RectX1, size);
            Array.Resize(ref RectZ1, size);
        }
        RectX0[RectCount] = x0;
        RectZ0[RectCount] = z0;
        RectX1[RectCount] = x1;
        RectZ1[RectCount] = z1;
        RectCount++;
    }

    /// <summary>Walks each rectangle's four sides and makes one portal per run of edge cells linked into the same neighbour.</summary>
    private void BuildPortals()
    {
        Ensure(ref RectFirstPortal, RectCount);
        Ensure(ref RectPortalCount, RectCount);
        PortalCount = 0;
        for (int r = 0; r < RectCount; r++)
        {
            RectFirstPortal[r] = PortalCount;
            for (int d = 0; d < 4; d++) SidePortals(r, d);
            RectPortalCount[r] = PortalCount - RectFirstPortal[r];
        }
    }

    private void SidePortals(int r, int d)
    {
        bool alongX = d == 1 || d == 3;
        int fixedCoord = d switch { 0 => RectX1[r], 1 => RectZ1[r], 2 => RectX0[r], _ => RectZ0[r] };
        int from = alongX ? RectX0[r] : RectZ0[r];
        int to = alongX ? RectX1[r] : RectZ1[r];
        int runStart = from, runTo = -1, runFirst = -1, runLast = -1;
        for (int i = from; i <= to + 1; i++)
        {
            int neighbour = -1, cell = -1;
            if (i <= to)
            {
                cell = alongX ? CellInRect(r, i, fixedCoord) : CellInRect(r, fixedCoord, i);
                int m = links[cell * 4 + d];
                neighbour = m < 0 ? -1 : CellRect[m];
            }
            if (i <= to && neighbour == runTo && runTo != -1)
            {
                runLast = cell;
                continue;
            }
            if (runTo != -1) AddPortal(r, d, runTo, runStart, i - 1, fixedCoord, runFirst, runLast);
            runTo = neighbour;
            runStart = i;
            runFirst = runLast = cell;
        }
    }

    private void AddPortal(int r, int d, int to, int first, int last, int fixedCoord, int firstCell, int lastCell)
    {
        float line = d switch
        {
            0 => MinX + (fixedCoord + 1) * CellSize,
            1 => MinZ + (fixedCoord + 1) * CellSize,
            2 => MinX + fixedCoord * CellSize,
            _ => MinZ + fixedCoord * CellSize,
        };
        bool alongX = d == 1 || d == 3;
        float origin = alongX ? MinX : MinZ;
        float s0 = origin + first * CellSize, s1 = origin + (last + 1) * CellSize;
        var a = alongX ? new Vector3(s0, 0f, line) : new Vector3(line, 0f, s0);
        var b = alongX ? new Vector3(s1, 0f, line) : new Vector3(line, 0f, s1);
        a.Y = Height(firstCell, a.X, a.Z);
        b.Y = Height(lastCell, b.X, b.Z);
        if (PortalCount == PortalTo.Length)
        {
            int size = Math.Max(256, PortalCount * 2);
            Array.Resize(ref PortalTo, size);
            Array.Resize(ref PortalFrom, size);
            Array.Resize(ref PortalA, size);
            Array.Resize(ref PortalB, size);
        }
        // Stored as seen walking out through the side: the left end first (left of the outward direction).
        bool bIsLeft = d == 0 || d == 3;
        PortalTo[PortalCount] = to;
        PortalFrom[PortalCount] = r;
        PortalA[PortalCount] = bIsLeft ? b : a;
        PortalB[PortalCount] = bIsLeft ? a : b;
        PortalCount++;
    }

    /// <summary>Numbers the connected parts (islands) of the rectangle graph and lists each part's rectangles.</summary>
    private void BuildParts()
    {
        Ensure(ref RectPart, RectCount);
        Ensure(ref PartRects, RectCount);
        Array.Fill(RectPart, -1, 0, RectCount);
        PartCount = 0;
        int written = 0;
        var starts = new List<int>();
        for (int r = 0; r < RectCount; r++)
        {
            if (RectPart[r] != -1) continue;
            int part = PartCount++;
            starts.Add(written);
            int read = written;
            PartRects[written++] = r;
            RectPart[r] = part;
            while (read < written)
            {
                int cur = PartRects[read++];
                for (int p = RectFirstPortal[cur]; p < RectFirstPortal[cur] + RectPortalCount[cur]; p++)
                {
                    int to = PortalTo[p];
                    if (RectPart[to] != -1) continue;
                    RectPart[to] = part;
                    PartRects[written++] = to;
                }
            }
        }
        starts.Add(written);
        PartStart = starts.ToArray();
    }

    private static void Ensure<T>(ref T[] array, int size)
    {
        if (array.Length < size) array = new T[Math.Max(size, array.Length * 2)];
    }
}
