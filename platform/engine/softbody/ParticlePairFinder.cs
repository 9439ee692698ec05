using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.SoftBodies;

/// <summary>
/// Finds, once per step, the particle pairs that may touch during the step (different bodies always; the
/// same body when its self-collisions are on and the two do not overlap at rest), with columns of cells on
/// two axes built by counting sort into fixed arrays, and keeps them apart in every substep. The particles'
/// data is copied in cell order, so neighbouring cells' particles lie next to each other in memory while
/// neighbours are searched.
/// </summary>
internal sealed partial class ParticlePairFinder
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
    public void Build(List<ParticleSoftBody> bodies, float dt) => Build(bodies, dt, null, 1, []);

    /// <summary>
    /// <see cref="Build(List{ParticleSoftBody}, float)"/> with the bodies' own pairs found in
    /// <paramref name="runStart"/>'s runs of bodies on up to <paramref name="threads"/> of the
    /// <paramref name="workers"/> (taken by the caller), and listed in the same order as on one thread.
    /// </summary>
    public void Build(List<ParticleSoftBody> bodies, float dt, SoftBodyWorkers? workers, int threads, ReadOnlySpan<int> runStart)
    {
        ownPairWorkers = runStart.Length > 2 && threads > 1 ? workers : null;
        ownPairThreads = threads;
        ownPairRuns = runStart.Length - 1;
        if (ownPairWorkers != null)
        {
            if (ownPairRunStart.Length < runStart.Length) ownPairRunStart = new int[runStart.Length];
            runStart.CopyTo(ownPairRunStart);
        }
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
        }
        else
        {
            FullSearches++;
            Array.Fill(searchBody, true, 0, bodies.Count);
            Search(bodies, dt, onlyMarked: false);
            listValid = true;
        }
        ownPairWorkers = null;
        ownPairBodies = null;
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
        if (ownPairWorkers != null)
        {
            FindOwnPairsShared(bodies, search);
            return;
        }
        for (int b = 0; b < bodies.Count; b++)
            if (searchBody[b]) FindOwnPairs(bodies[b], b, search, ref pairList, ref pairCount);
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

    private void AddPair(int bodyA, int a, int bodyB, int b) => AddPair(ref pairList, ref pairCount, bodyA, a, bodyB, b);

    private static void AddPair(ref Pair[] list, ref int listed, int bodyA, int a, int bodyB, int b)
    {
        if (listed == list.Length) Array.Resize(ref list, list.Length * 2);
        list[listed++] = new Pair { BodyA = bodyA, A = a, BodyB = bodyB, B = b };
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
