using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Engine.SoftBodies;

/// <summary>
/// Finds, once per step, the particle pairs that may touch during the step (different bodies always; the
/// same body when its self-collisions are on and the two do not overlap at rest), with columns of cells on
/// two axes built by counting sort into fixed arrays, and keeps them apart in every substep. The particles'
/// data is copied in cell order, so neighbouring cells' particles lie next to each other in memory while
/// neighbours are searched.
/// </summary>
internal sealed class ParticlePairFinder
{
    // Enough cells to cut a heap into thin columns; the counting sort walks them all, so not many more.
    private const int MaxCellsAlong = 256;
    private const int MaxCells = 4096;

    private bool bodiesChanged = true;
    private int particleCount;
    private int[] bodyOfParticle = [];
    private int[] bucketOfParticle = [];
    private Vector3[] flatPositions = [];
    private Vector3[] flatVelocities = [];
    private float[] bodyRadius = [];
    private bool[] bodySelfCollides = [];
    // The bodies the current search looks for pairs of (all of them in a whole search).
    private bool[] searchBody = [];
    private int[] bucketStart = [];
    private int[] sorted = [];
    private float[] sortedX = [];
    private float[] sortedY = [];
    private float[] sortedZ = [];
    private int[] sortedBody = [];
    // Per sorted member, its own share of any pair's limit (its radius and room, and for a kept body what
    // its speed may close), so most candidates within the widest limit are dropped a vector at a time.
    private float[] sortedReach = [];
    // One member's candidate vectors with lanes left after the vector tests: where each starts, and its lanes.
    private int[] hitStarts = [];
    private uint[] hitLanes = [];
    private int[] bodyStart = [];
    private float[] bodySpeedSpread = [];
    private Vector3[] bodySlowestVelocity = [];
    private Vector3[] bodyFastestVelocity = [];
    private Vector3[] bodyLow = [];
    private Vector3[] bodyHigh = [];
    // All bodies' particles side by side for the pair solve, each with its radius in W.
    private Vector4[] solvePositions = [];
    private Vector3[] solvePreviousPositions = [];
    private float[] solveInverseMasses = [];
    private float[] bodyFriction = [];
    // The grown boxes of the bodies near the one whose members are being picked, a coordinate an array, so a
    // particle is tested against a vector of them at once.
    private float[] nearLowX = [], nearLowY = [], nearLowZ = [];
    private float[] nearHighX = [], nearHighY = [], nearHighZ = [];
    private Vector3[] bodyRestCentre = [];
    // The bodies near each body (nearStart[b] to nearStart[b + 1] in nearOther, with the pair's room), and
    // the near pairs they are made from.
    private int[] sweepOrder = [];
    private float[] sweepKeys = [];
    private int[] nearStart = [];
    private int[] nearFill = [];
    private int[] nearOther = [];
    private float[] nearRoom = [];
    private int[] nearPairA = [];
    private int[] nearPairB = [];
    private float[] nearPairRoom = [];
    private int[] memberParticles = [];
    // Each body's own pairs that are apart at rest (the clusters hold the others), nearest at rest first,
    // listed up to selfListedTo[body] apart at rest.
    private int[] selfStart = [];
    private int[] selfCount = [];
    private float[] selfListedTo = [];
    private int[] selfA = [];
    private int[] selfB = [];
    private float[] selfRestDistance = [];
    private Vector3[] builtPositions = [];
    // Per body: whether it was searched for one step only (at mid-step positions) rather than kept, and the
    // most any of its particles may move while its pairs are used; per particle, how far it may move.
    private bool[] bodyFresh = [];
    private float[] bodyMargin = [];
    private float[] flatMargins = [];
    // Per particle of a searched body, whether it may hit something this step (a collider, or another
    // body's box); per body, whether any of its particles may.
    private bool[] exposed = [];
    private bool[] bodyExposed = [];
    // Each particle's summed pair corrections in a pass, and how many pairs added to it.
    private Vector4[] pairCorrections = [];
    private int[] pairCorrectionCounts = [];
    private bool listValid;
    private Pair[] pairList = new Pair[256];
    private int pairCount;

    // A and B index all bodies' particles together (a body's first particle at its start).
    private struct Pair
    {
        public int BodyA, A, BodyB, B;
    }

    // The pairs of the list that touch in the current pass, by their place in the list.
    private int[] touchingPairs = [];

    public int PairCount => pairCount;

    /// <summary>Whether the list holds the pair (particles by their index in their body), either way round (for tests: a linear scan).</summary>
    internal bool Lists(int bodyA, int a, int bodyB, int b)
    {
        a += bodyStart[bodyA];
        b += bodyStart[bodyB];
        for (int k = 0; k < pairCount; k++)
        {
            ref readonly var pair = ref pairList[k];
            if ((pair.BodyA == bodyA && pair.A == a && pair.BodyB == bodyB && pair.B == b)
                || (pair.BodyA == bodyB && pair.A == b && pair.BodyB == bodyA && pair.B == a)) return true;
        }
        return false;
    }

    public void MarkBodiesChanged() => bodiesChanged = true;

    /// <summary>
    /// Makes the pair list valid for the coming step. Each body is searched in one of two ways. A slow body
    /// is searched with extra room and then kept: its pairs stay listed, unsearched, for as long as none of
    /// its particles can have moved, by the end of the step, more than its room; resting bodies then cost no
    /// search at all. A fast body is searched for this step only, at its particles' mid-step positions, and
    /// again next step. Only the bodies that overran their room or move fast are searched again, against the
    /// others as they were when last searched, so one body tumbling through a settled heap does not make the
    /// whole heap be searched again.
    /// </summary>
    public void Build(List<ParticleSoftBody> bodies, float dt)
    {
        if (!NeedsPairs(bodies))
        {
            pairCount = 0;
            listValid = false;
            return;
        }
        if (bodiesChanged)
        {
            Resize(bodies);
            listValid = false;
        }
        int marked = listValid ? MarkBodiesToSearch(bodies, dt) : -1;
        if (marked == 0) return;
        // Past half the bodies a search of only those costs about as much as a whole one.
        if (marked > 0 && 2 * marked <= bodies.Count)
        {
            PartialSearches++;
            Search(bodies, dt, onlyMarked: true);
            return;
        }
        FullSearches++;
        Array.Fill(searchBody, true, 0, bodies.Count);
        Search(bodies, dt, onlyMarked: false);
        listValid = true;
    }

    /// <summary>Whole searches of the pair list since the finder was made (the bench reports them).</summary>
    public int FullSearches { get; private set; }

    /// <summary>Searches of only the bodies that overran their room or move fast, since the finder was made.</summary>
    public int PartialSearches { get; private set; }

    /// <summary>
    /// Marks the bodies to search again: every fast one, and every kept one that may have used up its room
    /// (moved so far, plus what this step may move it). Returns how many, or −1 when a self-collision switch
    /// changed and the whole list must be searched again.
    /// </summary>
    private int MarkBodiesToSearch(List<ParticleSoftBody> bodies, float dt)
    {
        int marked = 0;
        for (int b = 0; b < bodies.Count; b++)
        {
            var body = bodies[b];
            if (body.SelfCollisions != bodySelfCollides[b]) return -1;
            if (bodyFresh[b])
            {
                searchBody[b] = true;
                marked++;
                continue;
            }
            var x = body.PositionArray;
            var v = body.VelocityArray;
            float maxMoved = 0f, maxSpeed = 0f;
            for (int i = 0, g = bodyStart[b]; i < x.Length; i++, g++)
            {
                maxMoved = MathF.Max(maxMoved, Vector3.DistanceSquared(x[i], builtPositions[g]));
                maxSpeed = MathF.Max(maxSpeed, v[i].LengthSquared());
            }
            // Positions change within a step by up to speed × dt (plus what the constraints push).
            float reach = MathF.Sqrt(maxMoved) + 1.5f * MathF.Sqrt(maxSpeed) * dt;
            searchBody[b] = reach > bodyMargin[b];
            if (searchBody[b]) marked++;
        }
        return marked;
    }

    /// <summary>
    /// Finds the pairs of the marked bodies (all of them in a whole search) again: those bodies as they are
    /// now against the others as they were when last searched. A pair left out was then farther apart than
    /// contact plus both bodies' rooms plus what a fast body's particle may travel this step, and no kept
    /// particle has since moved, or moves this step, beyond its body's room: it cannot touch.
    /// </summary>
    private void Search(List<ParticleSoftBody> bodies, float dt, bool onlyMarked)
    {
        if (onlyMarked)
        {
            int kept = 0;
            for (int k = 0; k < pairCount; k++)
            {
                ref readonly var pair = ref pairList[k];
                if (searchBody[pair.BodyA] || searchBody[pair.BodyB]) continue;
                pairList[kept++] = pair;
            }
            pairCount = kept;
        }
        else pairCount = 0;
        float maxRadius = 0f;
        for (int b = 0; b < bodies.Count; b++) maxRadius = MathF.Max(maxRadius, bodies[b].ParticleRadius);
        // A kept body's particles may each move this far before it is searched again.
        float keptRoom = 0.25f * maxRadius;
        for (int b = 0; b < bodies.Count; b++)
            if (searchBody[b]) CopyBody(bodies[b], b, dt, keptRoom);
        var search = Limits(bodies.Count, maxRadius, dt);
        // Between bodies first: it tells which bodies have others near.
        FindPairsBetweenBodies(bodies.Count, search, onlyMarked);
        for (int b = 0; b < bodies.Count; b++)
            if (searchBody[b]) FindOwnPairs(bodies[b], b, search);
    }

    /// <summary>
    /// Copies one body's particles into the search's arrays, with its spread of velocities and its box. A
    /// body slow enough that this step's motion fits well within <paramref name="keptRoom"/> is kept with
    /// that room, as it is now; a faster one is placed at its particles' mid-step positions, for this step
    /// only: seen from there a particle moves at most half its step's motion (with room for a change of speed).
    /// </summary>
    private void CopyBody(ParticleSoftBody body, int b, float dt, float keptRoom)
    {
        bodyRadius[b] = body.ParticleRadius;
        bodySelfCollides[b] = body.SelfCollisions;
        var v = body.VelocityArray;
        var x = body.PositionArray;
        var bodySlowest = new Vector3(float.MaxValue);
        var bodyFastest = new Vector3(float.MinValue);
        float maxSpeed = 0f;
        for (int i = 0; i < v.Length; i++)
        {
            maxSpeed = MathF.Max(maxSpeed, v[i].LengthSquared());
            bodySlowest = Vector3.Min(bodySlowest, v[i]);
            bodyFastest = Vector3.Max(bodyFastest, v[i]);
        }
        maxSpeed = MathF.Sqrt(maxSpeed);
        bool fresh = !(3f * maxSpeed * dt < 2f * keptRoom);
        bodyFresh[b] = fresh;
        // A particle ends the step somewhere between where it is and where its velocity takes it, stopped short
        // by what it hits: seen from mid-step that is within half its step's motion (the slack holds gravity's
        // share and pushes). Since it may be stopped, its own speed counts, not only its speed relative to others.
        float freeMotion = 0.5f * dt;
        bodyMargin[b] = fresh ? freeMotion * maxSpeed : keptRoom;
        float ahead = fresh ? 0.5f * dt : 0f;
        var contactCounts = body.ContactCountArray;
        bool touches = false;
        var low = new Vector3(float.MaxValue);
        var high = new Vector3(float.MinValue);
        for (int i = 0, g = bodyStart[b]; i < v.Length; i++, g++)
        {
            var p = x[i] + v[i] * ahead;
            flatPositions[g] = p;
            flatVelocities[g] = v[i];
            flatMargins[g] = fresh ? freeMotion * v[i].Length() : keptRoom;
            exposed[g] = contactCounts[i] > 0;
            touches |= exposed[g];
            builtPositions[g] = x[i];
            low = Vector3.Min(low, p);
            high = Vector3.Max(high, p);
        }
        bodyLow[b] = low;
        bodyHigh[b] = high;
        bodyExposed[b] = touches;
        bodySpeedSpread[b] = v.Length > 0 ? Vector3.Distance(bodyFastest, bodySlowest) : 0f;
        bodySlowestVelocity[b] = bodySlowest;
        bodyFastestVelocity[b] = bodyFastest;
    }

    /// <summary>
    /// The limits of one search, from the rooms and velocities every body was last searched with: the
    /// widest limit any pair can get, so cells that large put every pair that may meet in neighbouring cells.
    /// </summary>
    private SearchLimits Limits(int bodyCount, float maxRadius, float dt)
    {
        var keptSlowest = new Vector3(float.MaxValue);
        var keptFastest = new Vector3(float.MinValue);
        float maxMargin = 0f;
        bool anyKept = false;
        for (int b = 0; b < bodyCount; b++)
        {
            if (bodyStart[b] == bodyStart[b + 1]) continue;
            maxMargin = MathF.Max(maxMargin, bodyMargin[b]);
            if (bodyFresh[b]) continue;
            anyKept = true;
            keptSlowest = Vector3.Min(keptSlowest, bodySlowestVelocity[b]);
            keptFastest = Vector3.Max(keptFastest, bodyFastestVelocity[b]);
        }
        float slack = 0.25f * maxRadius;
        float keptMotion = anyKept ? 1.5f * dt * Vector3.Distance(keptFastest, keptSlowest) : 0f;
        return new SearchLimits(slack, 1.5f * dt, 0.75f * dt, 2f * maxRadius + slack + 2f * maxMargin + keptMotion);
    }

    /// <summary>What every pair is measured against in one search: see <see cref="Search"/>.</summary>
    private readonly record struct SearchLimits(float Slack, float KeptSweep, float FreeSweep, float Widest);

    /// <summary>
    /// Keeps the pair if it may touch within the step: closer than contact plus what each particle may move
    /// (its body's room if kept, its share of its own step's motion if searched for this step only). Between
    /// two kept particles the distance their relative velocity closes in a step is added as well, a margin for
    /// the step that starts now; between kept particles of one body falling together that is next to nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool MayTouch(int a, int b, int bodyA, int bodyB, float reach, in SearchLimits search)
    {
        float distanceSquared = Vector3.DistanceSquared(flatPositions[a], flatPositions[b]);
        if (distanceSquared > search.Widest * search.Widest) return false;
        float limit = reach + search.Slack + flatMargins[a] + flatMargins[b];
        if (!bodyFresh[bodyA] && !bodyFresh[bodyB]) limit += search.KeptSweep * Vector3.Distance(flatVelocities[a], flatVelocities[b]);
        return distanceSquared <= limit * limit;
    }

    /// <summary>
    /// <see cref="MayTouch"/> for two particles of one body. In a fast body, a particle that may hit something
    /// this step (a collider, or another body's box) may be stopped there while the other goes on, so both
    /// their own speeds count; between two that hit nothing only their shape changes how they move relative
    /// to each other, so their relative velocity counts, seen from mid-step.
    /// </summary>
    private bool MayTouchWithin(int a, int b, int body, float reach, in SearchLimits search)
    {
        if (!bodyFresh[body]) return MayTouch(a, b, body, body, reach, search);
        float motion = exposed[a] || exposed[b] ? flatMargins[a] + flatMargins[b]
            : search.FreeSweep * Vector3.Distance(flatVelocities[a], flatVelocities[b]);
        float limit = reach + search.Slack + motion;
        return Vector3.DistanceSquared(flatPositions[a], flatPositions[b]) <= limit * limit;
    }

    /// <summary>
    /// A body's own pairs, from its list of pairs apart at rest, nearest at rest first. However the body has
    /// turned, no pair is nearer now than its rest distance less twice the largest distance of a particle
    /// from its place in the body's best rigid pose, so the list is read only up to there: a body that
    /// keeps its shape checks only its near neighbours.
    /// </summary>
    private void FindOwnPairs(ParticleSoftBody body, int b, in SearchLimits search)
    {
        if (!bodySelfCollides[b] || selfCount[b] == 0) return;
        int first = bodyStart[b], count = body.ParticleCount;
        var centre = Vector3.Zero;
        for (int i = 0; i < count; i++) centre += flatPositions[first + i];
        centre /= count;
        // The body's best rigid turn: the rotation of its covariance, started from its clusters' mean turn.
        var restCentre = bodyRestCentre[b];
        var rest = body.RestShapeArray;
        var covariance = default(Mat3);
        for (int i = 0; i < count; i++) covariance.AddOuter(flatPositions[first + i] - centre, rest[i] - restCentre);
        var turn = PolarDecomposition.ExtractRotation(covariance, MeanRotation(body.ClusterRotations), 3);
        var turnMatrix = Mat3.FromRotation(turn);
        float deviation = 0f;
        for (int i = 0; i < count; i++)
        {
            var placed = centre + turnMatrix.Transform(rest[i] - restCentre);
            deviation = MathF.Max(deviation, Vector3.DistanceSquared(flatPositions[first + i], placed));
        }
        float reach = 2f * bodyRadius[b];
        float nearest = reach + search.Slack + (bodyFresh[b]
            ? MathF.Max(search.FreeSweep * bodySpeedSpread[b], bodyExposed[b] ? 2f * bodyMargin[b] : 0f)
            : 2f * bodyMargin[b] + search.KeptSweep * bodySpeedSpread[b]);
        // A little extra for rounding: reading a few pairs too many costs nothing, missing one would.
        float readTo = (MathF.Min(nearest, search.Widest) + 2f * MathF.Sqrt(deviation)) * 1.001f + 1e-5f;
        if (readTo > selfListedTo[b])
        {
            // Deformed beyond what the list holds: every pair of the body, as the list would give them.
            for (int i = 0; i < count; i++)
                for (int j = i + 1; j < count; j++)
                    if (Vector3.DistanceSquared(rest[i], rest[j]) >= reach * reach
                        && MayTouchWithin(first + i, first + j, b, reach, search))
                        AddPair(b, first + i, b, first + j);
            return;
        }
        int end = selfStart[b] + selfCount[b];
        // No own pair gets a limit beyond the nearest bound: most are turned away by one comparison.
        float nearestSquared = nearest * nearest * 1.001f + 1e-6f;
        for (int k = selfStart[b]; k < end && selfRestDistance[k] <= readTo; k++)
        {
            int i = selfA[k], j = selfB[k];
            if (Vector3.DistanceSquared(flatPositions[first + i], flatPositions[first + j]) > nearestSquared) continue;
            if (MayTouchWithin(first + i, first + j, b, reach, search)) AddPair(b, first + i, b, first + j);
        }
    }

    private static Quaternion MeanRotation(ReadOnlySpan<Quaternion> rotations)
    {
        if (rotations.Length == 0) return Quaternion.Identity;
        var reference = rotations[0];
        var sum = reference;
        for (int k = 1; k < rotations.Length; k++)
            sum += Quaternion.Dot(rotations[k], reference) < 0f ? -rotations[k] : rotations[k];
        float length = sum.Length();
        return length > 1e-6f && float.IsFinite(length) ? Quaternion.Normalize(sum) : Quaternion.Identity;
    }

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

    /// <summary>
    /// Readies the step's pairs for its substeps: what they read of the bodies that stays the same all step
    /// (inverse masses, friction), once. Returns whether there are pairs to solve.
    /// </summary>
    public bool PrepareSolve(List<ParticleSoftBody> bodies)
    {
        if (pairCount == 0) return false;
        for (int b = 0; b < bodies.Count; b++)
        {
            var body = bodies[b];
            bodyFriction[b] = body.CollisionMaterial?.Friction ?? 0f;
            body.InverseMassArray.CopyTo(solveInverseMasses, bodyStart[b]);
        }
        return true;
    }

    /// <summary>
    /// Pushes touching pairs apart along their centre line, and lets friction (the mean of the two bodies'
    /// materials) hold back their sliding against each other, so stacked bodies do not glide off each other.
    /// Corrections are summed and then averaged per particle: resolving pairs one after another in a fixed
    /// order would push a resting stack steadily sideways.
    /// </summary>
    public void Solve(List<ParticleSoftBody> bodies)
    {
        if (pairCount == 0) return;
        for (int b = 0; b < bodies.Count; b++) LoadBody(b, bodies[b]);
        SolvePairs();
        for (int b = 0; b < bodies.Count; b++) ApplyToBody(b, bodies[b]);
    }

    /// <summary>
    /// Takes body <paramref name="b"/>'s particles as they are before this pass's pairs are solved, each
    /// with its radius (a pair then reads one entry a side), and clears their sums.
    /// </summary>
    private void LoadBody(int b, ParticleSoftBody body)
    {
        int first = bodyStart[b], count = bodyStart[b + 1] - first;
        var positions = body.PositionArray;
        float radius = body.ParticleRadius;
        var into = solvePositions.AsSpan(first, count);
        for (int i = 0; i < into.Length; i++) into[i] = new Vector4(positions[i], radius);
        body.PreviousPositionArray.CopyTo(solvePreviousPositions, first);
        Array.Clear(pairCorrections, first, count);
        Array.Clear(pairCorrectionCounts, first, count);
    }

    /// <summary>
    /// Sums the corrections of the pairs that touch. Most listed pairs are apart in any one pass, so a first
    /// sweep only picks out the touching ones, counting rather than branching (which pairs touch is close
    /// to random from one to the next). Both loops read through pointers: every index comes from the list
    /// this finder built for these arrays, and checking each read cost a tenth of the solve.
    /// </summary>
    private unsafe void SolvePairs()
    {
        int touching = 0;
        int count = pairCount;
        // Sized with the list, whose room is set up front: this grows only when the list did.
        if (touchingPairs.Length < count) touchingPairs = new int[pairList.Length];
        fixed (Pair* list = pairList)
        fixed (Vector4* positions = solvePositions)
        fixed (Vector3* previous = solvePreviousPositions)
        fixed (float* inverseMasses = solveInverseMasses)
        fixed (float* friction = bodyFriction)
        fixed (Vector4* sums = pairCorrections)
        fixed (int* counts = pairCorrectionCounts)
        fixed (int* touchingList = touchingPairs)
        {
            for (int k = 0; k < count; k++)
            {
                var pair = list + k;
                var pa = positions[pair->A];
                var pb = positions[pair->B];
                var d = pb - pa;
                float distanceSquared = Dot(d, d);
                float reach = pa.W + pb.W;
                touchingList[touching] = k;
                // Not "less than reach²": a pair at a NaN distance is solved (and shows) as it always was.
                bool touches = !(distanceSquared >= reach * reach) & !(distanceSquared < 1e-18f);
                touching += Unsafe.BitCast<bool, byte>(touches);
            }
            for (int t = 0; t < touching; t++)
            {
                var pair = list + touchingList[t];
                int a = pair->A, b = pair->B;
                float wa = inverseMasses[a], wb = inverseMasses[b];
                float w = wa + wb;
                if (w <= 0f) continue;
                var pa = positions[a];
                var pb = positions[b];
                var xa = pa.AsVector3();
                var xb = pb.AsVector3();
                var d = xb - xa;
                float distance = MathF.Sqrt(Dot(d, d));
                var normal = d / distance;
                float depth = (pa.W + pb.W) - distance;
                var correction = normal * depth;

                float grip = 0.5f * (friction[pair->BodyA] + friction[pair->BodyB]);
                if (grip > 0f)
                {
                    var slide = (xa - previous[a]) - (xb - previous[b]);
                    var tangential = slide - normal * Dot(slide, normal);
                    float length = MathF.Sqrt(Dot(tangential, tangential));
                    float limit = grip * depth;
                    // slide is a's motion relative to b: moving b along it (and a against it) cancels it.
                    if (length > 1e-12f) correction += length <= limit ? tangential : tangential * (limit / length);
                }
                // The correction moves b relative to a; each side takes its share by inverse mass.
                sums[a] += new Vector4(-correction * (wa / w), 0f);
                counts[a]++;
                sums[b] += new Vector4(correction * (wb / w), 0f);
                counts[b]++;
            }
        }
    }

    /// <summary>Moves body <paramref name="b"/>'s particles by the mean of their pairs' corrections of this pass.</summary>
    private void ApplyToBody(int b, ParticleSoftBody body)
    {
        int first = bodyStart[b], count = bodyStart[b + 1] - first;
        body.ApplyPairCorrections(pairCorrections.AsSpan(first, count), pairCorrectionCounts.AsSpan(first, count));
    }

    /// <summary>
    /// The dot product of the first three components, summed in the order the processor's dot-product
    /// instruction sums them (so the result is the same to the bit), in plain multiplies and adds: those
    /// cost a fraction of that instruction, which was much of the time of a pair that is apart.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Dot(Vector4 a, Vector4 b)
    {
        var m = a * b;
        return (m.X + m.Y) + m.Z;
    }

    /// <inheritdoc cref="Dot(Vector4, Vector4)"/>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Dot(Vector3 a, Vector3 b)
    {
        var m = a * b;
        return (m.X + m.Y) + m.Z;
    }

    private void AddPair(int bodyA, int a, int bodyB, int b)
    {
        if (pairCount == pairList.Length) Array.Resize(ref pairList, pairList.Length * 2);
        pairList[pairCount++] = new Pair { BodyA = bodyA, A = a, BodyB = bodyB, B = b };
    }

    private static bool NeedsPairs(List<ParticleSoftBody> bodies)
    {
        if (bodies.Count > 1) return true;
        return bodies.Count == 1 && bodies[0].SelfCollisions;
    }

    private void Resize(List<ParticleSoftBody> bodies)
    {
        bodiesChanged = false;
        particleCount = 0;
        foreach (var body in bodies) particleCount += body.ParticleCount;
        bodyOfParticle = new int[particleCount];
        bucketOfParticle = new int[particleCount];
        flatPositions = new Vector3[particleCount];
        flatVelocities = new Vector3[particleCount];
        builtPositions = new Vector3[particleCount];
        memberParticles = new int[particleCount];
        sorted = new int[particleCount];
        // Room past the last member for the search's whole-vector reads.
        sortedX = new float[particleCount + Vector<float>.Count];
        sortedY = new float[particleCount + Vector<float>.Count];
        sortedZ = new float[particleCount + Vector<float>.Count];
        sortedBody = new int[particleCount + Vector<int>.Count];
        sortedReach = new float[particleCount + Vector<float>.Count];
        // A member's two runs hold each member at most once, and each may start and end part-way through a vector.
        hitStarts = new int[particleCount / Vector<float>.Count + 4];
        hitLanes = new uint[hitStarts.Length];
        bodyRadius = new float[bodies.Count];
        bodySelfCollides = new bool[bodies.Count];
        searchBody = new bool[bodies.Count];
        bodyStart = new int[bodies.Count + 1];
        bodySpeedSpread = new float[bodies.Count];
        bodyFresh = new bool[bodies.Count];
        bodyMargin = new float[bodies.Count];
        flatMargins = new float[particleCount];
        exposed = new bool[particleCount];
        bodyExposed = new bool[bodies.Count];
        pairCorrections = new Vector4[particleCount];
        pairCorrectionCounts = new int[particleCount];
        bodySlowestVelocity = new Vector3[bodies.Count];
        bodyFastestVelocity = new Vector3[bodies.Count];
        bodyLow = new Vector3[bodies.Count];
        bodyHigh = new Vector3[bodies.Count];
        solvePositions = new Vector4[particleCount];
        solvePreviousPositions = new Vector3[particleCount];
        solveInverseMasses = new float[particleCount];
        bodyFriction = new float[bodies.Count];
        // Room for a whole vector read past the last near body.
        nearLowX = new float[bodies.Count + Vector<float>.Count];
        nearLowY = new float[nearLowX.Length];
        nearLowZ = new float[nearLowX.Length];
        nearHighX = new float[nearLowX.Length];
        nearHighY = new float[nearLowX.Length];
        nearHighZ = new float[nearLowX.Length];
        bodyRestCentre = new Vector3[bodies.Count];
        sweepOrder = new int[bodies.Count];
        sweepKeys = new float[bodies.Count];
        nearStart = new int[bodies.Count + 1];
        nearFill = new int[bodies.Count];
        // Room for a heap's near bodies up front (a list grows only past eight neighbours a body).
        nearPairA = new int[Math.Max(64, 8 * bodies.Count)];
        nearPairB = new int[nearPairA.Length];
        nearPairRoom = new float[nearPairA.Length];
        nearOther = new int[2 * nearPairA.Length];
        nearRoom = new float[nearOther.Length];
        // Room for a heap's contacts up front, so the list rarely grows mid-game.
        if (pairList.Length < particleCount * 32) pairList = new Pair[particleCount * 32];
        bucketStart = new int[MaxCells + 2];
        int g = 0;
        for (int b = 0; b < bodies.Count; b++)
        {
            bodyStart[b] = g;
            var rest = bodies[b].RestShapeArray;
            var restCentre = Vector3.Zero;
            for (int i = 0; i < rest.Length; i++)
            {
                bodyOfParticle[g] = b;
                restCentre += rest[i];
                g++;
            }
            bodyRestCentre[b] = rest.Length > 0 ? restCentre / rest.Length : Vector3.Zero;
        }
        bodyStart[bodies.Count] = g;
        ListOwnPairs(bodies);
    }

    /// <summary>
    /// Lists each body's pairs that do not overlap at rest and lie within a few particle diameters at rest:
    /// a body deformed further than that is searched in full instead.
    /// </summary>
    private void ListOwnPairs(List<ParticleSoftBody> bodies)
    {
        selfStart = new int[bodies.Count];
        selfCount = new int[bodies.Count];
        selfListedTo = new float[bodies.Count];
        var a = new List<int>();
        var b = new List<int>();
        var distance = new List<float>();
        for (int body = 0; body < bodies.Count; body++)
        {
            var rest = bodies[body].RestShapeArray;
            float reach = 2f * bodies[body].ParticleRadius;
            float listedTo = 4f * reach;
            selfStart[body] = a.Count;
            selfListedTo[body] = listedTo;
            for (int i = 0; i < rest.Length; i++)
                for (int j = i + 1; j < rest.Length; j++)
                {
                    float squared = Vector3.DistanceSquared(rest[i], rest[j]);
                    float d = MathF.Sqrt(squared);
                    if (squared < reach * reach || d > listedTo) continue;
                    a.Add(i);
                    b.Add(j);
                    distance.Add(d);
                }
            selfCount[body] = a.Count - selfStart[body];
        }
        selfA = [.. a];
        selfB = [.. b];
        selfRestDistance = [.. distance];
        var order = new int[selfA.Length];
        for (int k = 0; k < order.Length; k++) order[k] = k;
        var keys = (float[])selfRestDistance.Clone();
        for (int body = 0; body < bodies.Count; body++)
        {
            // Nearest at rest first (the order among equal distances is fixed: the sort is deterministic).
            Array.Sort(keys, order, selfStart[body], selfCount[body]);
        }
        var sortedA = new int[selfA.Length];
        var sortedB = new int[selfB.Length];
        for (int k = 0; k < order.Length; k++)
        {
            sortedA[k] = selfA[order[k]];
            sortedB[k] = selfB[order[k]];
        }
        selfA = sortedA;
        selfB = sortedB;
        selfRestDistance = keys;
    }

}
