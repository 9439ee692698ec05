using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Engine.SoftBodies;

/// <summary>Pairs between bodies: the bodies near each other, their particles near another body, and the sweep of those through cells.</summary>
internal sealed partial class ParticlePairFinder
{
    /// <summary>
    /// Pairs of particles of different bodies, sought among only the particles that lie within
    /// reach of another body's box (the largest limit any pair of the two bodies can get): the far side
    /// of each body in a heap is never searched.
    /// </summary>
    private void FindPairsBetweenBodies(int bodyCount, in SearchLimits search, bool onlySearched)
    {
        if (bodyCount < 2) return;
        FindNearBodies(bodyCount, search, onlySearched);
        int members = 0;
        for (int a = 0; a < bodyCount; a++)
        {
            int start = nearStart[a], end = nearStart[a + 1];
            if (start == end) continue;
            int near = 0;
            for (int k = start; k < end; k++)
            {
                int b = nearOther[k];
                var room = new Vector3(nearRoom[k]);
                var low = bodyLow[b] - room;
                var high = bodyHigh[b] + room;
                nearLowX[near] = low.X;
                nearLowY[near] = low.Y;
                nearLowZ[near] = low.Z;
                nearHighX[near] = high.X;
                nearHighY[near] = high.Y;
                nearHighZ[near] = high.Z;
                near++;
            }
            members = PickMembers(a, near, members);
        }
        if (members < 2) return;
        SweepMembers(members, search, onlySearched);
    }

    /// <summary>
    /// Adds body <paramref name="a"/>'s particles that lie in any of the <paramref name="near"/> grown boxes to
    /// the members (from <paramref name="members"/> on; returns the new count) and marks them exposed. Each
    /// particle meets a vector of boxes at a time, without branching on each box: which box holds it, in a
    /// heap, is a coin toss the processor would guess wrong half the time.
    /// </summary>
    private int PickMembers(int a, int near, int members)
    {
        int lanes = Vector<float>.Count;
        // The arrays reach a vector past the last near body; lanes past it are dropped.
        ref float lowX = ref MemoryMarshal.GetArrayDataReference(nearLowX);
        ref float lowY = ref MemoryMarshal.GetArrayDataReference(nearLowY);
        ref float lowZ = ref MemoryMarshal.GetArrayDataReference(nearLowZ);
        ref float highX = ref MemoryMarshal.GetArrayDataReference(nearHighX);
        ref float highY = ref MemoryMarshal.GetArrayDataReference(nearHighY);
        ref float highZ = ref MemoryMarshal.GetArrayDataReference(nearHighZ);
        var picked = memberParticles;
        bool any = false;
        for (int g = bodyStart[a]; g < bodyStart[a + 1]; g++)
        {
            var p = flatPositions[g];
            var x = new Vector<float>(p.X);
            var y = new Vector<float>(p.Y);
            var z = new Vector<float>(p.Z);
            uint inside = 0;
            for (int k = 0; k < near; k += lanes)
            {
                // Outside a box is below its low corner or above its high one on some axis.
                var outside = Vector.LessThan(x, Vector.LoadUnsafe(ref lowX, (nuint)k)) | Vector.GreaterThan(x, Vector.LoadUnsafe(ref highX, (nuint)k))
                    | Vector.LessThan(y, Vector.LoadUnsafe(ref lowY, (nuint)k)) | Vector.GreaterThan(y, Vector.LoadUnsafe(ref highY, (nuint)k))
                    | Vector.LessThan(z, Vector.LoadUnsafe(ref lowZ, (nuint)k)) | Vector.GreaterThan(z, Vector.LoadUnsafe(ref highZ, (nuint)k));
                inside |= ~LaneMask(outside) & (uint.MaxValue >> (32 - Math.Min(lanes, near - k)));
            }
            bool member = inside != 0;
            picked[members] = g;
            members += member ? 1 : 0;
            exposed[g] |= member;
            any |= member;
        }
        bodyExposed[a] |= any;
        return members;
    }

    /// <summary>
    /// Lists, for every body, the bodies whose boxes come within the largest limit any pair of the two can
    /// get, with that limit. The boxes are swept along the axis the bodies spread furthest on, so a heap
    /// compares each body only with those level with it there, not every body with every other. Being near
    /// is mutual: each pair found is listed for both bodies.
    /// </summary>
    private void FindNearBodies(int bodyCount, in SearchLimits search, bool onlySearched)
    {
        float widest = search.Widest;
        int sweeping = 0;
        var low = new Vector3(float.MaxValue);
        var high = new Vector3(float.MinValue);
        for (int b = 0; b < bodyCount; b++)
        {
            if (bodyStart[b] == bodyStart[b + 1]) continue;
            low = Vector3.Min(low, bodyLow[b]);
            high = Vector3.Max(high, bodyHigh[b]);
            sweepOrder[sweeping++] = b;
        }
        var extent = high - low;
        int axis = extent.X >= extent.Y ? (extent.X >= extent.Z ? 0 : 2) : (extent.Y >= extent.Z ? 1 : 2);
        for (int i = 0; i < sweeping; i++) sweepKeys[i] = Component(bodyLow[sweepOrder[i]], axis);
        // Which of two level bodies comes first does not matter: every pair is still met once.
        Array.Sort(sweepKeys, sweepOrder, 0, sweeping);

        int found = 0;
        for (int i = 0; i < sweeping; i++)
        {
            int a = sweepOrder[i];
            float reachAlong = Component(bodyHigh[a], axis) + widest;
            for (int j = i + 1; j < sweeping && sweepKeys[j] <= reachAlong; j++)
            {
                int b = sweepOrder[j];
                if (onlySearched && !searchBody[a] && !searchBody[b]) continue;
                // No room exceeds the widest limit.
                if (bodyHigh[a].X < bodyLow[b].X - widest || bodyLow[a].X > bodyHigh[b].X + widest
                    || bodyHigh[a].Y < bodyLow[b].Y - widest || bodyLow[a].Y > bodyHigh[b].Y + widest
                    || bodyHigh[a].Z < bodyLow[b].Z - widest || bodyLow[a].Z > bodyHigh[b].Z + widest) continue;
                // The largest limit any pair of the two bodies gets: two kept ones close no faster than the
                // spread of their velocities together.
                float motion = 0f;
                if (!bodyFresh[a] && !bodyFresh[b])
                {
                    var spread = Vector3.Max(bodyFastestVelocity[a], bodyFastestVelocity[b]) - Vector3.Min(bodySlowestVelocity[a], bodySlowestVelocity[b]);
                    motion = search.KeptSweep * spread.Length();
                }
                float room = MathF.Min(widest, (bodyRadius[a] + bodyRadius[b] + search.Slack + bodyMargin[a] + bodyMargin[b] + motion) * 1.001f + 1e-5f);
                var roomLow = bodyLow[b] - new Vector3(room);
                var roomHigh = bodyHigh[b] + new Vector3(room);
                if (bodyHigh[a].X < roomLow.X || bodyLow[a].X > roomHigh.X || bodyHigh[a].Y < roomLow.Y || bodyLow[a].Y > roomHigh.Y
                    || bodyHigh[a].Z < roomLow.Z || bodyLow[a].Z > roomHigh.Z) continue;
                if (found == nearPairA.Length)
                {
                    Array.Resize(ref nearPairA, 2 * found + 64);
                    Array.Resize(ref nearPairB, nearPairA.Length);
                    Array.Resize(ref nearPairRoom, nearPairA.Length);
                }
                nearPairA[found] = a;
                nearPairB[found] = b;
                nearPairRoom[found] = room;
                found++;
            }
        }

        // Each body's list, by a counting sort of the pairs on both their bodies.
        if (nearOther.Length < 2 * found)
        {
            nearOther = new int[4 * found];
            nearRoom = new float[4 * found];
        }
        Array.Clear(nearStart, 0, bodyCount + 1);
        for (int k = 0; k < found; k++)
        {
            nearStart[nearPairA[k] + 1]++;
            nearStart[nearPairB[k] + 1]++;
        }
        for (int b = 0; b < bodyCount; b++) nearStart[b + 1] += nearStart[b];
        for (int b = 0; b < bodyCount; b++) nearFill[b] = nearStart[b];
        for (int k = 0; k < found; k++)
        {
            int a = nearPairA[k], b = nearPairB[k];
            nearOther[nearFill[a]] = b;
            nearRoom[nearFill[a]++] = nearPairRoom[k];
            nearOther[nearFill[b]] = a;
            nearRoom[nearFill[b]++] = nearPairRoom[k];
        }
    }

    /// <summary>
    /// Sorts the members into cells at least one widest limit across on the two axes the members spread
    /// furthest on (columns through the third, by a counting sort), then compares each with the rest of its
    /// cell and the next cell along the second axis, and with the three neighbouring cells of the next slab
    /// along the first: every pair closer than the widest limit is met exactly once. Cells are ordered slab by
    /// slab and, within a slab, along the second axis, so each of those two runs of candidates lies next to
    /// each other in memory, in separate coordinate arrays, and is read front to back with few branches.
    /// </summary>
    private void SweepMembers(int members, in SearchLimits search, bool onlySearched)
    {
        float widest = search.Widest;
        var low = new Vector3(float.MaxValue);
        var high = new Vector3(float.MinValue);
        for (int m = 0; m < members; m++)
        {
            var p = flatPositions[memberParticles[m]];
            low = Vector3.Min(low, p);
            high = Vector3.Max(high, p);
        }
        var extent = high - low;
        int first = extent.X >= extent.Y ? (extent.X >= extent.Z ? 0 : 2) : (extent.Y >= extent.Z ? 1 : 2);
        int second = first == 0 ? (extent.Y >= extent.Z ? 1 : 2) : first == 1 ? (extent.X >= extent.Z ? 0 : 2) : (extent.X >= extent.Y ? 0 : 1);
        float firstLength = Component(extent, first), secondLength = Component(extent, second);
        // Cells may be larger than the widest limit, never smaller (with a margin over the rounding of the
        // cell index): larger only adds candidates, and few cells keep the counting sort short.
        int slabCount = Math.Clamp((int)MathF.Min(firstLength / widest, MaxCellsAlong), 1, MaxCellsAlong);
        int columnCount = Math.Clamp((int)MathF.Min(secondLength / widest, MaxCellsAlong), 1, MaxCellsAlong);
        while (slabCount * columnCount > MaxCells)
        {
            if (slabCount >= columnCount) slabCount = (slabCount + 1) / 2;
            else columnCount = (columnCount + 1) / 2;
        }
        int cellCount = slabCount * columnCount;
        float slabScale = slabCount / MathF.Max(firstLength, widest) * (1f - 1e-4f);
        float columnScale = columnCount / MathF.Max(secondLength, widest) * (1f - 1e-4f);
        float firstStart = Component(low, first), secondStart = Component(low, second);

        Array.Clear(bucketStart, 0, cellCount + 2);
        for (int m = 0; m < members; m++)
        {
            var p = flatPositions[memberParticles[m]];
            int slab = Math.Clamp((int)((Component(p, first) - firstStart) * slabScale), 0, slabCount - 1);
            int column = Math.Clamp((int)((Component(p, second) - secondStart) * columnScale), 0, columnCount - 1);
            int cell = slab * columnCount + column;
            bucketOfParticle[m] = cell;
            bucketStart[cell + 1]++;
        }
        for (int c = 0; c < cellCount; c++) bucketStart[c + 1] += bucketStart[c];
        for (int m = 0; m < members; m++) sorted[bucketStart[bucketOfParticle[m]]++] = memberParticles[m];
        for (int c = cellCount; c > 0; c--) bucketStart[c] = bucketStart[c - 1];
        bucketStart[0] = 0;
        bucketStart[cellCount + 1] = members;
        for (int e = 0; e < members; e++)
        {
            int g = sorted[e];
            var p = flatPositions[g];
            sortedX[e] = p.X;
            sortedY[e] = p.Y;
            sortedZ[e] = p.Z;
            int body = bodyOfParticle[g];
            sortedBody[e] = body;
            sortedReach[e] = bodyRadius[body] + flatMargins[g] + (bodyFresh[body] ? 0f : search.KeptSweep * flatVelocities[g].Length());
        }

        for (int slab = 0; slab < slabCount; slab++)
            for (int column = 0; column < columnCount; column++)
            {
                int cell = slab * columnCount + column;
                // The rest of this cell and the next one along the second axis; then, in the next slab, the
                // cells beside this one, from the column before to the column after.
                int sameEnd = bucketStart[cell + (column + 1 < columnCount ? 2 : 1)];
                int nextStart = 0, nextEnd = 0;
                if (slab + 1 < slabCount)
                {
                    int nextCell = cell + columnCount;
                    nextStart = bucketStart[column > 0 ? nextCell - 1 : nextCell];
                    nextEnd = bucketStart[nextCell + (column + 1 < columnCount ? 2 : 1)];
                }
                CompareCell(bucketStart[cell], bucketStart[cell + 1], sameEnd, nextStart, nextEnd, search, onlySearched);
            }
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>
    /// Compares each member of one cell (sorted from <paramref name="cellStart"/> to <paramref name="cellEnd"/>)
    /// with the members after it up to <paramref name="sameEnd"/> and with those from <paramref name="nextStart"/>
    /// to <paramref name="nextEnd"/>, a vector of candidates at a time: nearly all are of the same body or beyond
    /// the sum of both particles' shares of a pair's limit, and are dropped together. The vectors with lanes left
    /// are noted and their pairs tested after the member's runs, so the vector loop calls nothing and keeps its
    /// values in registers; the pairs come out in the order testing them on the way would give.
    /// </summary>
    private void CompareCell(int cellStart, int cellEnd, int sameEnd, int nextStart, int nextEnd, in SearchLimits search, bool onlySearched)
    {
        int lanes = Vector<float>.Count;
        // Every run ends at or before the last member and the sorted arrays reach a vector past it, so whole
        // vectors are read from any start in a run without a bounds check (lanes past the run's end are dropped).
        ref float xs = ref MemoryMarshal.GetArrayDataReference(sortedX);
        ref float ys = ref MemoryMarshal.GetArrayDataReference(sortedY);
        ref float zs = ref MemoryMarshal.GetArrayDataReference(sortedZ);
        ref float reaches = ref MemoryMarshal.GetArrayDataReference(sortedReach);
        ref int bodiesOf = ref MemoryMarshal.GetArrayDataReference(sortedBody);
        var starts = hitStarts;
        var passedLanes = hitLanes;
        // No pair's limit exceeds the sum of the two members' shares plus the slack (two kept particles close
        // no faster than the sum of their speeds); the margin covers rounding, and the exact test follows (with
        // the widest limit, which the sum rarely passes).
        var rounding = new Vector<float>(1.001f);
        var smallest = new Vector<float>(1e-5f);
        for (int e = cellStart; e < cellEnd; e++)
        {
            int bodyA = sortedBody[e];
            var x = new Vector<float>(sortedX[e]);
            var y = new Vector<float>(sortedY[e]);
            var z = new Vector<float>(sortedZ[e]);
            var ownBody = new Vector<int>(bodyA);
            var ownReach = new Vector<float>(sortedReach[e] + search.Slack);
            int found = 0;
            int from = e + 1, to = sameEnd;
            for (int run = 0; run < 2; run++)
            {
                for (int f = from; f < to; f += lanes)
                {
                    var dx = Vector.LoadUnsafe(ref xs, (nuint)f) - x;
                    var dy = Vector.LoadUnsafe(ref ys, (nuint)f) - y;
                    var dz = Vector.LoadUnsafe(ref zs, (nuint)f) - z;
                    var bound = (Vector.LoadUnsafe(ref reaches, (nuint)f) + ownReach) * rounding + smallest;
                    var near = Vector.AndNot(Vector.LessThanOrEqual(dx * dx + dy * dy + dz * dz, bound * bound),
                        Vector.Equals(Vector.LoadUnsafe(ref bodiesOf, (nuint)f), ownBody));
                    // Only the lanes that passed, lowest first, and none past the end of the run.
                    uint passed = LaneMask(near) & (uint.MaxValue >> (32 - Math.Min(lanes, to - f)));
                    starts[found] = f;
                    passedLanes[found] = passed;
                    found += passed != 0 ? 1 : 0;
                }
                from = nextStart;
                to = nextEnd;
            }
            int g = sorted[e];
            for (int h = 0; h < found; h++)
            {
                uint hits = passedLanes[h];
                int f = starts[h];
                while (hits != 0)
                {
                    int lane = BitOperations.TrailingZeroCount(hits);
                    hits &= hits - 1;
                    int other = sorted[f + lane];
                    int bodyB = sortedBody[f + lane];
                    // Two bodies both kept: their pairs are still in the list.
                    if (onlySearched && !searchBody[bodyA] && !searchBody[bodyB]) continue;
                    if (MayTouch(g, other, bodyA, bodyB, bodyRadius[bodyA] + bodyRadius[bodyB], search)) AddPair(bodyA, g, bodyB, other);
                }
            }
        }
    }

    /// <summary>One bit per lane that is set (all bits on), lane 0 lowest.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint LaneMask(Vector<int> lanes)
    {
        // The lane count is fixed for the process, so only one branch is compiled.
        if (Vector<int>.Count == 8) return lanes.AsVector256().ExtractMostSignificantBits();
        if (Vector<int>.Count == 16) return (uint)lanes.AsVector512().ExtractMostSignificantBits();
        if (Vector<int>.Count == 4) return lanes.AsVector128().ExtractMostSignificantBits();
        uint mask = 0;
        for (int lane = 0; lane < Vector<int>.Count; lane++)
            if (lanes[lane] != 0) mask |= 1u << lane;
        return mask;
    }
}
