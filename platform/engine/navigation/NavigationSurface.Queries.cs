using System.Numerics;

namespace Engine.Navigation;

internal sealed partial class NavigationSurface
{
    // Search state, reused by every query (queries run on the main thread only).
    private float[] cost = [];
    private int[] cameFromPortal = [];
    private int[] visitStamp = [];
    private int[] closedStamp = [];
    private Vector3[] entry = [];
    private int stamp;
    private int corridorGoal;
    private int[] heap = [];
    private float[] heapKey = [];
    private int heapCount;
    private int[] corridor = [];
    private Vector3[] lefts = [];
    private Vector3[] rights = [];

    /// <summary>
    /// The nearest point of the mesh to <paramref name="p"/> within <paramref name="horizontal"/> on the ground
    /// plane, and from <paramref name="below"/> under to <paramref name="above"/> over the surface; false when none.
    /// </summary>
    public bool FindNearest(Vector3 p, float horizontal, float above, float below, out Vector3 nearest, out int rect)
    {
        nearest = p;
        rect = -1;
        if (RectCount == 0 || !float.IsFinite(p.X + p.Y + p.Z)) return false;
        float inv = 1f / CellSize;
        int x0 = (int)MathF.Floor((p.X - horizontal - MinX) * inv), x1 = (int)MathF.Floor((p.X + horizontal - MinX) * inv);
        int z0 = (int)MathF.Floor((p.Z - horizontal - MinZ) * inv), z1 = (int)MathF.Floor((p.Z + horizontal - MinZ) * inv);
        x0 = Math.Max(x0, 0);
        z0 = Math.Max(z0, 0);
        x1 = Math.Min(x1, Width - 1);
        z1 = Math.Min(z1, Depth - 1);
        float best = float.MaxValue;
        float h2 = horizontal * horizontal;
        for (int z = z0; z <= z1; z++)
        {
            // Each side as the same sum its neighbour starts at, so the cells tile with no rounding gap.
            float cz = Math.Clamp(p.Z, MinZ + z * CellSize, MinZ + (z + 1) * CellSize);
            for (int x = x0; x <= x1; x++)
            {
                int col = x + z * Width;
                int first = ColumnStart[col], end = ColumnStart[col + 1];
                if (first == end) continue;
                float cx = Math.Clamp(p.X, MinX + x * CellSize, MinX + (x + 1) * CellSize);
                float dh2 = (cx - p.X) * (cx - p.X) + (cz - p.Z) * (cz - p.Z);
                if (dh2 > h2) continue;
                for (int c = first; c < end; c++)
                {
                    float y = Height(c, cx, cz);
                    float dy = p.Y - y;
                    if (dy > above || -dy > below) continue;
                    float d2 = dh2 + dy * dy;
                    if (d2 >= best) continue;
                    best = d2;
                    nearest = new Vector3(cx, y, cz);
                    rect = CellRect[c];
                }
            }
        }
        return rect >= 0;
    }

    /// <summary>
    /// A path from <paramref name="start"/> (on the mesh, in <paramref name="startRect"/>) toward
    /// <paramref name="goal"/> (in <paramref name="goalRect"/>, or -1 when the goal is off the mesh). An
    /// unreachable goal gives a partial path to the reachable point nearest to it.
    /// </summary>
    public void FindPath(Vector3 start, int startRect, Vector3 goal, int goalRect, NavigationPath path)
    {
        path.Begin();
        var status = NavigationPathStatus.Complete;
        Vector3 end = goal;
        if (goalRect < 0 || RectPart[goalRect] != RectPart[startRect])
        {
            status = NavigationPathStatus.Partial;
            goalRect = NearestInPart(RectPart[startRect], goal, out end);
        }
        if (!Search(start, startRect, end, goalRect))
        {
            // Cannot happen within one connected part; answer with where we stand rather than nothing.
            path.Add(start);
            path.Finish(NavigationPathStatus.Partial);
            return;
        }
        StringPull(start, end, path);
        Straighten(path);
        path.Finish(status);
    }

    private int NearestInPart(int part, Vector3 goal, out Vector3 nearest)
    {
        float best = float.MaxValue;
        int bestRect = -1;
        nearest = goal;
        for (int i = PartStart[part]; i < PartStart[part + 1]; i++)
        {
            int r = PartRects[i];
            var q = ClosestInRect(r, goal);
            float d = Vector3.DistanceSquared(q, goal);
            if (d < best)
            {
                best = d;
                bestRect = r;
                nearest = q;
            }
        }
        return bestRect;
    }

    /// <summary>A* over the rectangles, entering each at the midpoint of the portal it was reached through.</summary>
    private bool Search(Vector3 start, int startRect, Vector3 goal, int goalRect)
    {
        EnsureSearchState();
        stamp++;
        heapCount = 0;
        Visit(startRect, 0f, -1, start);
        Push(startRect, Vector3.Distance(start, goal));
        while (heapCount > 0)
        {
            int r = Pop();
            if (closedStamp[r] == stamp) continue;
            closedStamp[r] = stamp;
            if (r == goalRect)
            {
                corridorGoal = r;
                return true;
            }
            var from = entry[r];
            float g = cost[r];
            int first = RectFirstPortal[r];
            for (int p = first; p < first + RectPortalCount[r]; p++)
            {
                int to = PortalTo[p];
                if (closedStamp[to] == stamp) continue;
                var mid = CrossingPoint(PortalA[p], PortalB[p], from, goal);
                float ng = g + Vector3.Distance(from, mid);
                if (visitStamp[to] == stamp && ng >= cost[to]) continue;
                Visit(to, ng, p, mid);
                Push(to, ng + Vector3.Distance(mid, goal));
            }
        }
        return false;
    }

    /// <summary>
    /// Where the straight line from <paramref name="from"/> to <paramref name="goal"/> crosses the portal
    /// a–b on the ground plane, kept within the portal: a taut guess of where a path passes through it, far
    /// better than the portal's midpoint on the large polygons of open floor.
    /// </summary>
    private static Vector3 CrossingPoint(Vector3 a, Vector3 b, Vector3 from, Vector3 goal)
    {
        float ex = b.X - a.X, ez = b.Z - a.Z;
        float dx = goal.X - from.X, dz = goal.Z - from.Z;
        float denom = ex * dz - ez * dx;
        float t;
        if (MathF.Abs(denom) > 1e-9f)
        {
            t = ((from.X - a.X) * dz - (from.Z - a.Z) * dx) / denom;
        }
        else
        {
            float len2 = ex * ex + ez * ez;
            t = len2 > 1e-12f ? ((goal.X - a.X) * ex + (goal.Z - a.Z) * ez) / len2 : 0f;
        }
        t = Math.Clamp(t, 0f, 1f);
        return a + (b - a) * t;
    }

    private void Visit(int r, float g, int portal, Vector3 at)
    {
        visitStamp[r] = stamp;
        cost[r] = g;
        cameFromPortal[r] = portal;
        entry[r] = at;
    }

    private void EnsureSearchState()
    {
        if (cost.Length >= RectCount && cost.Length > 0) return;
        int n = Math.Max(RectCount, 1);
        cost = new float[n];
        cameFromPortal = new int[n];
        visitStamp = new int[n];
        closedStamp = new int[n];
        entry = new Vector3[n];
        stamp = 0;
    }

    private void Push(int r, float key)
    {
        if (heapCount == heap.Length)
        {
            int size = Math.Max(64, heap.Length * 2);
            Array.Resize(ref heap, size);
            Array.Resize(ref heapKey, size);
        }
        int i = heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (heapKey[parent] <= key) break;
            heap[i] = heap[parent];
            heapKey[i] = heapKey[parent];
            i = parent;
        }
        heap[i] = r;
        heapKey[i] = key;
    }

    private int Pop()
    {
        int top = heap[0];
        int last = heap[--heapCount];
        float key = heapKey[heapCount];
        int i = 0;
        while (true)
        {
            int child = i * 2 + 1;
            if (child >= heapCount) break;
            if (child + 1 < heapCount && heapKey[child + 1] < heapKey[child]) child++;
            if (heapKey[child] >= key) break;
            heap[i] = heap[child];
            heapKey[i] = heapKey[child];
            i = child;
        }
        if (heapCount > 0)
        {
            heap[i] = last;
            heapKey[i] = key;
        }
        return top;
    }
}
