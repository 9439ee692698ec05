using System.Numerics;

namespace Engine.Navigation;

internal sealed partial class NavigationSurface
{
    /// <summary>
    /// Drops the corners a straight walk can skip. The funnel is taut only within the corridor of polygons
    /// the search chose, and on open floor that corridor can bend where the floor does not; a corner whose
    /// neighbours see each other over walkable cells is such a bend.
    /// </summary>
    private void Straighten(NavigationPath path)
    {
        int n = path.CornerCount;
        if (n < 3) return;
        var corners = path.Buffer;
        int kept = 1;
        int i = 0;
        while (i < n - 1)
        {
            int j = i + 1;
            while (j + 1 < n && Sees(corners[i], corners[j + 1])) j++;
            corners[kept++] = corners[j];
            i = j;
        }
        path.Truncate(kept);
    }

    /// <summary>
    /// Whether the straight ground-plane line a→b runs over linked cells only: it steps from cell to cell
    /// through the grid lines it crosses, each step along a link (so within a step in height, never over a
    /// wall or a drop). Ends on the mesh's edge are nudged a hair toward the other end to find their cell.
    /// </summary>
    private bool Sees(Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        float len = MathF.Sqrt(dx * dx + dz * dz);
        if (len < 1e-6f) return true;
        float nudge = CellSize * 1e-3f / len;
        var from = new Vector3(a.X + dx * nudge, a.Y, a.Z + dz * nudge);
        var to = new Vector3(b.X - dx * nudge, b.Y, b.Z - dz * nudge);
        int cell = CellAt(from);
        int target = ColumnOf(to.X, to.Z);
        if (cell < 0 || target < 0) return false;

        float inv = 1f / CellSize;
        float gx = (from.X - MinX) * inv, gz = (from.Z - MinZ) * inv;
        float ex = (to.X - MinX) * inv, ez = (to.Z - MinZ) * inv;
        int cx = (int)MathF.Floor(gx), cz = (int)MathF.Floor(gz);
        int tx = (int)MathF.Floor(ex), tz = (int)MathF.Floor(ez);
        float sx = ex - gx, sz = ez - gz;
        int stepX = sx > 0f ? 1 : -1, stepZ = sz > 0f ? 1 : -1;
        float tDeltaX = sx != 0f ? MathF.Abs(1f / sx) : float.PositiveInfinity;
        float tDeltaZ = sz != 0f ? MathF.Abs(1f / sz) : float.PositiveInfinity;
        float tMaxX = sx != 0f ? ((stepX > 0 ? cx + 1 - gx : gx - cx) * tDeltaX) : float.PositiveInfinity;
        float tMaxZ = sz != 0f ? ((stepZ > 0 ? cz + 1 - gz : gz - cz) * tDeltaZ) : float.PositiveInfinity;
        int dirX = stepX > 0 ? 0 : 2, dirZ = stepZ > 0 ? 1 : 3;
        int guard = Width + Depth + 4;
        while ((cx != tx || cz != tz) && guard-- > 0)
        {
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                // Through a grid corner: either way round will do.
                int viaX = links[cell * 4 + dirX];
                int next = viaX >= 0 ? links[viaX * 4 + dirZ] : -1;
                if (next < 0)
                {
                    int viaZ = links[cell * 4 + dirZ];
                    next = viaZ >= 0 ? links[viaZ * 4 + dirX] : -1;
                }
                if (next < 0) return false;
                cell = next;
                cx += stepX;
                cz += stepZ;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                cell = links[cell * 4 + dirX];
                if (cell < 0) return false;
                cx += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                cell = links[cell * 4 + dirZ];
                if (cell < 0) return false;
                cz += stepZ;
                tMaxZ += tDeltaZ;
            }
        }
        return cx == tx && cz == tz;
    }

    /// <summary>The mesh cell under a point: in its column, the one whose surface is nearest in height; -1 when none.</summary>
    private int CellAt(Vector3 p)
    {
        int col = ColumnOf(p.X, p.Z);
        if (col < 0) return -1;
        int best = -1;
        float bestGap = Agent.Height;
        for (int c = ColumnStart[col]; c < ColumnStart[col + 1]; c++)
        {
            float gap = MathF.Abs(CellFloor[c] - p.Y);
            if (gap <= bestGap)
            {
                bestGap = gap;
                best = c;
            }
        }
        return best;
    }
}
