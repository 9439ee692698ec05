namespace Engine.Slicing;

/// <summary>
/// Fills the cross-section of a cut: follows the outline edges into closed loops, puts every hole (a
/// clockwise loop) into the outer loop that holds it by bridging, and ear-clips the result. Works on 2D
/// coordinates in the plane (double precision) and point ids; triangles come out counter-clockwise in
/// those coordinates. Outline pieces that do not close (open meshes) are left out. Buffers are reused.
/// </summary>
internal sealed class CapTriangulator
{
    private double[] xs = [];
    private double[] ys = [];

    private readonly List<int> edgeFrom = [];
    private readonly List<int> edgeTo = [];
    private readonly List<int> edgeNext = [];
    private readonly List<bool> edgeUsed = [];
    private readonly List<int> outHead = [];

    private readonly List<int> loopPoints = [];
    private readonly List<int> loopStart = [];
    private readonly List<int> loopLength = [];
    private readonly List<double> loopArea = [];
    private readonly List<int> loopOwner = [];

    private readonly List<int> polygon = [];
    private readonly List<int> bridged = [];
    private readonly List<int> holeOrder = [];
    private readonly List<double> holeMaxX = [];
    private int[] prev = [];
    private int[] next = [];
    private int[] ids = [];
    private double[] px = [];
    private double[] py = [];
    private double areaEpsilon;
    private HashSet<long> forbidden = [];

    /// <summary>
    /// Outline pieces left unfilled: runs that do not close (an open mesh; one run may count more than
    /// once), loops without area, and holes with no outline around them.
    /// </summary>
    public int SkippedLoops { get; private set; }

    public void Reset(int pointCount)
    {
        if (xs.Length < pointCount)
        {
            xs = new double[Math.Max(pointCount, xs.Length * 2)];
            ys = new double[xs.Length];
        }
        edgeFrom.Clear();
        edgeTo.Clear();
        edgeNext.Clear();
        edgeUsed.Clear();
        outHead.Clear();
        for (int i = 0; i < pointCount; i++) outHead.Add(-1);
        SkippedLoops = 0;
    }

    public void SetPoint(int id, double x, double y)
    {
        xs[id] = x;
        ys[id] = y;
    }

    /// <summary>One edge of the cross-section outline, directed so that the filled area lies on its left.</summary>
    public void AddEdge(int from, int to)
    {
        edgeFrom.Add(from);
        edgeTo.Add(to);
        edgeUsed.Add(false);
        edgeNext.Add(outHead[from]);
        outHead[from] = edgeFrom.Count - 1;
    }

    /// <summary>Triangulates the outline; appends point-id triples to <paramref name="triangles"/>.</summary>
    /// <param name="forbiddenDiagonals">Point pairs (smaller id in the high half) that no new edge may join.</param>
    public void Triangulate(List<int> triangles, HashSet<long> forbiddenDiagonals)
    {
        forbidden = forbiddenDiagonals;
        areaEpsilon = AreaEpsilon();
        BuildLoops();
        AssignHoles();
        for (int loop = 0; loop < loopStart.Count; loop++)
        {
            if (loopArea[loop] <= 0) continue;
            polygon.Clear();
            for (int k = 0; k < loopLength[loop]; k++) polygon.Add(loopPoints[loopStart[loop] + k]);
            BridgeHoles(loop);
            EarClip(triangles);
        }
    }

    private void BuildLoops()
    {
        loopPoints.Clear();
        loopStart.Clear();
        loopLength.Clear();
        loopArea.Clear();
        for (int first = 0; first < edgeFrom.Count; first++)
        {
            if (edgeUsed[first]) continue;
            edgeUsed[first] = true;
            int start = edgeFrom[first];
            int begin = loopPoints.Count;
            loopPoints.Add(start);
            int previous = start;
            int current = edgeTo[first];
            bool closed = false;
            while (true)
            {
                if (current == start)
                {
                    closed = true;
                    break;
                }
                int edge = NextEdge(previous, current);
                if (edge < 0) break;
                edgeUsed[edge] = true;
                loopPoints.Add(current);
                previous = current;
                current = edgeTo[edge];
            }
            int length = loopPoints.Count - begin;
            double area = closed && length >= 3 ? SignedArea(begin, length) : 0;
            if (Math.Abs(area) <= areaEpsilon)
            {
                SkippedLoops++;
                loopPoints.RemoveRange(begin, length);
                continue;
            }
            loopStart.Add(begin);
            loopLength.Add(length);
            loopArea.Add(area);
        }
    }

    /// <summary>
    /// The unused edge leaving <paramref name="current"/>. Where outlines touch in one point several leave
    /// it; the sharpest left turn keeps each loop to itself.
    /// </summary>
    private int NextEdge(int previous, int current)
    {
        int best = -1;
        double bestTurn = 0;
        bool several = false;
        for (int e = outHead[current]; e >= 0; e = edgeNext[e])
        {
            if (edgeUsed[e]) continue;
            if (best < 0)
            {
                best = e;
                continue;
            }
            if (!several)
            {
                bestTurn = Turn(previous, current, edgeTo[best]);
                several = true;
            }
            double turn = Turn(previous, current, edgeTo[e]);
            if (turn > bestTurn)
            {
                bestTurn = turn;
                best = e;
            }
        }
        return best;
    }

    /// <summary>Twice the area below which a corner counts as a straight angle: tiny next to the cap's extent.</summary>
    private double AreaEpsilon()
    {
        double minX = double.PositiveInfinity, maxX = double.NegativeInfinity;
        double minY = double.PositiveInfinity, maxY = double.NegativeInfinity;
        for (int i = 0; i < edgeFrom.Count; i++)
        {
            int p = edgeFrom[i];
            minX = Math.Min(minX, xs[p]);
            maxX = Math.Max(maxX, xs[p]);
            minY = Math.Min(minY, ys[p]);
            maxY = Math.Max(maxY, ys[p]);
        }
        double extent = Math.Max(maxX - minX, maxY - minY);
        return extent > 0 ? extent * extent * 1e-12 : 0;
    }

    private double Turn(int a, int b, int c)
    {
        double ix = xs[b] - xs[a], iy = ys[b] - ys[a];
        double ox = xs[c] - xs[b], oy = ys[c] - ys[b];
        return Math.Atan2(ix * oy - iy * ox, ix * ox + iy * oy);
    }

    private double SignedArea(int begin, int length)
    {
        double sum = 0;
        int last = loopPoints[begin + length - 1];
        for (int k = 0; k < length; k++)
        {
            int p = loopPoints[begin + k];
            sum += xs[last] * ys[p] - xs[p] * ys[last];
            last = p;
        }
        return sum * 0.5;
    }

    /// <summary>Each clockwise loop goes to the smallest counter-clockwise loop around it.</summary>
    private void AssignHoles()
    {
        loopOwner.Clear();
        for (int loop = 0; loop < loopStart.Count; loop++)
        {
            int owner = -1;
            if (loopArea[loop] < 0)
            {
                int probe = loopPoints[loopStart[loop]];
                double bestArea = double.PositiveInfinity;
                for (int outer = 0; outer < loopStart.Count; outer++)
                {
                    if (loopArea[outer] <= 0 || loopArea[outer] >= bestArea) continue;
                    if (!Contains(outer, xs[probe], ys[probe])) continue;
                    owner = outer;
                    bestArea = loopArea[outer];
                }
                if (owner < 0) SkippedLoops++;
            }
            loopOwner.Add(owner);
        }
    }

    private bool Contains(int loop, double x, double y)
    {
        bool inside = false;
        int begin = loopStart[loop], length = loopLength[loop];
        int j = loopPoints[begin + length - 1];
        for (int k = 0; k < length; k++)
        {
            int i = loopPoints[begin + k];
            if ((ys[i] > y) != (ys[j] > y) && x < (xs[j] - xs[i]) * (y - ys[i]) / (ys[j] - ys[i]) + xs[i])
                inside = !inside;
            j = i;
        }
        return inside;
    }

    private void BridgeHoles(int outer)
    {
        holeOrder.Clear();
        holeMaxX.Clear();
        for (int loop = 0; loop < loopStart.Count; loop++)
        {
            if (loopOwner[loop] != outer) continue;
            double maxX = double.NegativeInfinity;
            for (int k = 0; k < loopLength[loop]; k++) maxX = Math.Max(maxX, xs[loopPoints[loopStart[loop] + k]]);
            // Rightmost holes first, so each bridge only ever crosses to outline already in the polygon.
            int at = 0;
            while (at < holeOrder.Count && holeMaxX[at] >= maxX) at++;
            holeOrder.Insert(at, loop);
            holeMaxX.Insert(at, maxX);
        }
        foreach (int hole in holeOrder)
        {
            if (!BridgeHole(hole)) SkippedLoops++;
        }
    }

    /// <summary>
    /// Connects a hole to the polygon by a pair of coincident edges from its rightmost point to a polygon
    /// point that point can see, which turns polygon and hole into one outline.
    /// </summary>
    private bool BridgeHole(int hole)
    {
        int begin = loopStart[hole], length = loopLength[hole];
        if (SpliceAtSharedPoint(begin, length)) return true;
        int m = 0;
        for (int k = 1; k < length; k++)
        {
            int p = loopPoints[begin + k], best = loopPoints[begin + m];
            if (xs[p] > xs[best] || (xs[p] == xs[best] && ys[p] < ys[best])) m = k;
        }
        int mid = loopPoints[begin + m];
        double mx = xs[mid], my = ys[mid];

        // Nearest polygon edge hit by the ray from the hole's rightmost point towards +x.
        int n = polygon.Count;
        int visible = -1;
        double hitX = double.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            int a = polygon[i], b = polygon[(i + 1) % n];
            double ay = ys[a], by = ys[b];
            // Only edges that face the hole point (it lies on their inner, left side) can be what it sees;
            // that also picks the right one of the two coincident edges of an earlier bridge.
            if (!(ay <= my && by > my)) continue;
            double x = xs[a] + (my - ay) * (xs[b] - xs[a]) / (by - ay);
            if (x < mx || x >= hitX) continue;
            hitX = x;
            visible = xs[a] > xs[b] ? i : (i + 1) % n;
        }
        if (visible < 0) return BridgeToNearestVisible(mid, begin, length, m);

        // A reflex polygon point inside the triangle (hole point, hit, edge end) would block the view; the
        // one closest in angle to the ray is then visible instead.
        int edgeEnd = polygon[visible];
        if (xs[edgeEnd] != hitX || ys[edgeEnd] != my)
        {
            double px = xs[edgeEnd], py = ys[edgeEnd];
            double bestCos = -2, bestDist = double.PositiveInfinity;
            int chosen = visible;
            for (int i = 0; i < n; i++)
            {
                int r = polygon[i];
                if (r == edgeEnd) continue;
                int rp = polygon[(i + n - 1) % n], rn = polygon[(i + 1) % n];
                if (Cross(rp, r, rn) >= 0) continue;
                if (!InTriangle(xs[r], ys[r], mx, my, hitX, my, px, py)) continue;
                double dx = xs[r] - mx, dy = ys[r] - my;
                double dist = Math.Sqrt(dx * dx + dy * dy);
                double cos = dist > 0 ? dx / dist : 1;
                if (cos > bestCos || (cos == bestCos && dist < bestDist))
                {
                    bestCos = cos;
                    bestDist = dist;
                    chosen = i;
                }
            }
            visible = chosen;
        }
        if (IsForbidden(mid, polygon[visible])) return BridgeToNearestVisible(mid, begin, length, m);
        Bridge(visible, begin, length, m);
        return true;
    }

    /// <summary>Splices the hole (starting and ending at its point <paramref name="m"/>) in after polygon corner <paramref name="visible"/>.</summary>
    private void Bridge(int visible, int begin, int length, int m)
    {
        int n = polygon.Count;
        bridged.Clear();
        for (int i = 0; i <= visible; i++) bridged.Add(polygon[i]);
        for (int k = 0; k <= length; k++) bridged.Add(loopPoints[begin + (m + k) % length]);
        for (int i = visible; i < n; i++) bridged.Add(polygon[i]);
        polygon.Clear();
        polygon.AddRange(bridged);
    }

    private bool BridgeToNearestVisible(int mid, int begin, int length, int m)
    {
        int visible = NearestVisible(mid, begin, length);
        if (visible < 0) return false;
        Bridge(visible, begin, length, m);
        return true;
    }

    private bool IsForbidden(int a, int b) => forbidden.Contains(a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a);

    /// <summary>
    /// The nearest polygon point that the hole point <paramref name="mid"/> sees and may be joined to. For
    /// when the ray finds nothing (rounding), or the point it found is joined to the hole point by a side
    /// edge of the hull (a ridge touching the plane from the hole to the outline), where a bridge would give
    /// that edge a third and fourth triangle. Checked by brute force, fine for so rare a case; -1 if none.
    /// </summary>
    private int NearestVisible(int mid, int begin, int length)
    {
        int n = polygon.Count;
        double mx = xs[mid], my = ys[mid];
        int best = -1;
        double bestDistance = double.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            int r = polygon[i];
            if (r == mid || IsForbidden(mid, r)) continue;
            double dx = xs[r] - mx, dy = ys[r] - my;
            double distance = dx * dx + dy * dy;
            if (distance >= bestDistance) continue;
            if (!OpensInto(i, mx, my)) continue;
            if (Crosses(mid, r, polygon, 0, n) || CrossesLoop(mid, r, begin, length)) continue;
            best = i;
            bestDistance = distance;
        }
        return best;
    }

    /// <summary>Whether the direction from polygon corner <paramref name="i"/> to (x, y) points into the polygon.</summary>
    private bool OpensInto(int i, double x, double y)
    {
        int n = polygon.Count;
        int r = polygon[i], p = polygon[(i + n - 1) % n], q = polygon[(i + 1) % n];
        double ux = xs[q] - xs[r], uy = ys[q] - ys[r];
        double wx = xs[p] - xs[r], wy = ys[p] - ys[r];
        double dx = x - xs[r], dy = y - ys[r];
        double ud = ux * dy - uy * dx, dw = dx * wy - dy * wx;
        bool convex = ux * wy - uy * wx > 0;
        if (convex) return ud > 0 && dw > 0;
        double wd = wx * dy - wy * dx, du = dx * uy - dy * ux;
        return !(wd >= 0 && du >= 0);
    }

    private bool Crosses(int a, int b, List<int> ring, int start, int count)
    {
        for (int k = 0; k < count; k++)
        {
            int c = ring[start + k], d = ring[start + (k + 1) % count];
            if (c == a || c == b || d == a || d == b) continue;
            if (SegmentsTouch(a, b, c, d)) return true;
        }
        return false;
    }

    private bool CrossesLoop(int a, int b, int begin, int length) => Crosses(a, b, loopPoints, begin, length);

    private bool SegmentsTouch(int a, int b, int c, int d)
    {
        double d1 = Cross(a, b, c), d2 = Cross(a, b, d), d3 = Cross(c, d, a), d4 = Cross(c, d, b);
        double e = areaEpsilon;
        if (((d1 > e && d2 < -e) || (d1 < -e && d2 > e)) && ((d3 > e && d4 < -e) || (d3 < -e && d4 > e))) return true;
        // A point lying on the other segment blocks the view as well.
        return (Math.Abs(d1) <= e && OnSegment(a, b, c)) || (Math.Abs(d2) <= e && OnSegment(a, b, d));
    }

    private bool OnSegment(int a, int b, int p) =>
        Math.Min(xs[a], xs[b]) <= xs[p] && xs[p] <= Math.Max(xs[a], xs[b]) &&
        Math.Min(ys[a], ys[b]) <= ys[p] && ys[p] <= Math.Max(ys[a], ys[b]);

    /// <summary>
    /// A hole that touches the polygon in a point (welding joins outlines that meet there) is already
    /// connected to it: it is spliced in at that point, as a bridge of length zero. Bridging it elsewhere
    /// as well would cut the polygon into pieces that only meet in points, which ear clipping cannot fill.
    /// </summary>
    private bool SpliceAtSharedPoint(int begin, int length)
    {
        int n = polygon.Count;
        for (int k = 0; k < length; k++)
        {
            int shared = loopPoints[begin + k];
            int at = polygon.IndexOf(shared);
            if (at < 0) continue;
            bridged.Clear();
            for (int i = 0; i <= at; i++) bridged.Add(polygon[i]);
            for (int j = 1; j <= length; j++) bridged.Add(loopPoints[begin + (k + j) % length]);
            for (int i = at + 1; i < n; i++) bridged.Add(polygon[i]);
            polygon.Clear();
            polygon.AddRange(bridged);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Whether the point lies inside or on the triangle. Points within rounding of an edge count as on it:
    /// a diagonal grazing an outline point (a hole corner, say) would make the rest of the polygon touch
    /// itself, so such an ear must be refused.
    /// </summary>
    private bool InTriangle(double x, double y, double ax, double ay, double bx, double by, double cx, double cy)
    {
        double d1 = (bx - ax) * (y - ay) - (by - ay) * (x - ax);
        double d2 = (cx - bx) * (y - by) - (cy - by) * (x - bx);
        double d3 = (ax - cx) * (y - cy) - (ay - cy) * (x - cx);
        double e = areaEpsilon;
        bool hasNegative = d1 < -e || d2 < -e || d3 < -e;
        bool hasPositive = d1 > e || d2 > e || d3 > e;
        return !(hasNegative && hasPositive);
    }

    private double Cross(int a, int b, int c) =>
        (xs[b] - xs[a]) * (ys[c] - ys[a]) - (ys[b] - ys[a]) * (xs[c] - xs[a]);

    /// <summary>
    /// Ear clipping of the (possibly bridged) polygon. Proper ears are taken first; a straight-angle corner
    /// is only clipped when nothing else is left, and its zero-area triangle is kept because the outline
    /// of the hull needs that edge pairing to stay closed. Works on flat copies of the corners' ids and
    /// coordinates, since the inside test is the inner loop of the whole cross-section.
    /// </summary>
    private void EarClip(List<int> triangles)
    {
        int n = polygon.Count;
        if (n < 3) return;
        if (ids.Length < n)
        {
            int capacity = Math.Max(n, ids.Length * 2);
            ids = new int[capacity];
            px = new double[capacity];
            py = new double[capacity];
            prev = new int[capacity];
            next = new int[capacity];
        }
        for (int i = 0; i < n; i++)
        {
            int id = polygon[i];
            ids[i] = id;
            px[i] = xs[id];
            py[i] = ys[id];
            prev[i] = i == 0 ? n - 1 : i - 1;
            next[i] = i == n - 1 ? 0 : i + 1;
        }
        int remaining = n;
        int current = 0;
        while (remaining > 3)
        {
            int ear = FindEar(current, remaining, strict: true);
            if (ear < 0) ear = FindEar(current, remaining, strict: false);
            if (ear < 0) ear = MostConvex(current, remaining);
            int p = prev[ear], q = next[ear];
            Emit(triangles, ids[p], ids[ear], ids[q]);
            next[p] = q;
            prev[q] = p;
            remaining--;
            current = q;
        }
        Emit(triangles, ids[prev[current]], ids[current], ids[next[current]]);
    }

    private double CornerCross(int i)
    {
        int a = prev[i], c = next[i];
        return (px[i] - px[a]) * (py[c] - py[a]) - (py[i] - py[a]) * (px[c] - px[a]);
    }

    private int FindEar(int start, int remaining, bool strict)
    {
        int i = start;
        for (int step = 0; step < remaining; step++, i = next[i])
        {
            int a = ids[prev[i]], b = ids[i], c = ids[next[i]];
            // A spike back along a bridge encloses nothing: clip it away.
            if (a == b || b == c || a == c) return i;
            double cross = CornerCross(i);
            bool convex = strict ? cross > areaEpsilon : cross >= -areaEpsilon;
            if (!convex || (remaining > 3 && forbidden.Contains(a < c ? ((long)a << 32) | (uint)c : ((long)c << 32) | (uint)a))) continue;
            if (!HasPointInside(i, remaining)) return i;
        }
        return -1;
    }

    private bool HasPointInside(int corner, int remaining)
    {
        int ia = prev[corner], ic = next[corner];
        int a = ids[ia], b = ids[corner], c = ids[ic];
        double ax = px[ia], ay = py[ia], bx = px[corner], by = py[corner], cx = px[ic], cy = py[ic];
        double minX = Math.Min(ax, Math.Min(bx, cx)), maxX = Math.Max(ax, Math.Max(bx, cx));
        double minY = Math.Min(ay, Math.Min(by, cy)), maxY = Math.Max(ay, Math.Max(by, cy));
        for (int j = next[ic], step = 0; step < remaining - 3; step++, j = next[j])
        {
            double x = px[j], y = py[j];
            if (x < minX || x > maxX || y < minY || y > maxY) continue;
            int p = ids[j];
            if (p == a || p == b || p == c) continue;
            if (InTriangle(x, y, ax, ay, bx, by, cx, cy)) return true;
        }
        return false;
    }

    private int MostConvex(int start, int remaining)
    {
        int best = start;
        double bestCross = double.NegativeInfinity;
        int i = start;
        for (int step = 0; step < remaining; step++, i = next[i])
        {
            double cross = CornerCross(i);
            if (cross > bestCross)
            {
                bestCross = cross;
                best = i;
            }
        }
        return best;
    }

    private static void Emit(List<int> triangles, int a, int b, int c)
    {
        if (a == b || b == c || a == c) return;
        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
    }
}
