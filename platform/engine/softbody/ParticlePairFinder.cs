using System.Numerics;

namespace Engine.SoftBodies;

/// <summary>
/// Finds, once per step, the particle pairs that may touch during the step (different bodies always; the
/// same body when its self-collisions are on and the two do not overlap at rest), with slabs along one axis
/// built by counting sort into fixed arrays, and keeps them apart in every substep. The particles' data is
/// copied in slab order, so a slab's particles lie next to each other in memory while neighbours are searched.
/// </summary>
internal sealed class ParticlePairFinder
{
    // Enough slabs to cut a heap into thin ones; the counting sort walks them all, so not many more.
    private const int MaxSlabs = 256;

    private bool bodiesChanged = true;
    private int particleCount;
    private int[] bodyOfParticle = [];
    private int[] localIndex = [];
    private int[] bucketOfParticle = [];
    private Vector3[] flatPositions = [];
    private Vector3[] flatVelocities = [];
    private float[] bodyRadius = [];
    private bool[] bodySelfCollides = [];
    // The bodies a partial search looks for pairs of (all false in a whole search).
    private bool[] searchBody = [];
    private int[] bucketStart = [];
    private int[] sorted = [];
    private float[] sortedX = [];
    private float[] sortedY = [];
    private float[] sortedZ = [];
    private int[] sortedBody = [];
    private int[] bodyStart = [];
    private float[] bodySpeedSpread = [];
    private Vector3[] bodySlowestVelocity = [];
    private Vector3[] bodyFastestVelocity = [];
    private Vector3[] bodyLow = [];
    private Vector3[] bodyHigh = [];
    private Vector3[][] bodyPositions = [];
    private Vector3[][] bodyPreviousPositions = [];
    private float[][] bodyInverseMasses = [];
    private float[] bodyFriction = [];
    private Vector3[] nearLow = [];
    private Vector3[] nearHigh = [];
    private Vector3[] bodyRestCentre = [];
    private int[] nearBodies = [];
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
    private float reuseRoom;
    private bool listValid;
    private Pair[] pairList = new Pair[256];
    private int pairCount;

    private struct Pair
    {
        public int BodyA, A, BodyB, B;
    }

    public int PairCount => pairCount;

    /// <summary>Whether the list holds the pair, either way round (for tests: a linear scan).</summary>
    internal bool Lists(int bodyA, int a, int bodyB, int b)
    {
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
    /// Makes the pair list valid for the coming step. The list is kept from earlier steps while no particle
    /// can have moved, by the end of this step, more than half the extra room it was built with, and no
    /// body's self-collision switch has changed: resting bodies then cost no search at all. In a slow scene
    /// each body is held to that budget on its own: a body that overran it is searched again against the
    /// others as they were when last searched, and the pairs of bodies that kept within it stay as they are,
    /// so one body sliding in a settled heap does not make the whole heap be searched again.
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
        if (listValid)
        {
            if (reuseRoom == 0f)
            {
                if (StillValid(bodies, dt)) return;
            }
            else
            {
                int overran = FindOverranBodies(bodies, dt);
                if (overran == 0) return;
                // Past half the bodies a search of only those costs about as much as a whole one.
                if (overran > 0 && 2 * overran <= bodies.Count)
                {
                    SearchOverranBodies(bodies, dt);
                    return;
                }
            }
        }
        FullSearches++;
        pairCount = 0;

        float maxRadius = 0f, maxSpeed = 0f;
        for (int b = 0; b < bodies.Count; b++)
        {
            maxRadius = MathF.Max(maxRadius, bodies[b].ParticleRadius);
            maxSpeed = MathF.Max(maxSpeed, CopyBody(bodies[b], b));
        }
        // Extra room lets slow scenes keep the list for several steps; fast ones rebuild every step anyway.
        reuseRoom = 3f * maxSpeed * dt < 0.5f * maxRadius ? 0.5f * maxRadius : 0f;
        // A list made for this step only is searched at the particles' mid-step positions: seen from there a
        // pair closes by at most half its relative motion over the step (with room for a change of speed).
        float sweep = 1.5f;
        if (reuseRoom == 0f)
        {
            sweep = 0.75f;
            for (int g = 0; g < particleCount; g++) flatPositions[g] += flatVelocities[g] * (0.5f * dt);
        }
        var search = Limits(bodies.Count, maxRadius, sweep * dt);
        Array.Clear(searchBody, 0, bodies.Count);
        for (int b = 0; b < bodies.Count; b++) FindOwnPairs(bodies[b], b, search);
        FindPairsBetweenBodies(bodies.Count, search, onlySearched: false);
        listValid = true;
    }

    /// <summary>Whole searches of the pair list since the finder was made (the bench reports them).</summary>
    public int FullSearches { get; private set; }

    /// <summary>Searches of only the bodies that overran their room, since the finder was made.</summary>
    public int PartialSearches { get; private set; }

    /// <summary>
    /// Copies one body's particles into the search's arrays as they are now, with its spread of velocities;
    /// returns its fastest particle's speed.
    /// </summary>
    private float CopyBody(ParticleSoftBody body, int b)
    {
        bodyRadius[b] = body.ParticleRadius;
        bodySelfCollides[b] = body.SelfCollisions;
        var v = body.VelocityArray;
        var x = body.PositionArray;
        var bodySlowest = new Vector3(float.MaxValue);
        var bodyFastest = new Vector3(float.MinValue);
        float maxSpeed = 0f;
        for (int i = 0, g = bodyStart[b]; i < v.Length; i++, g++)
        {
            maxSpeed = MathF.Max(maxSpeed, v[i].LengthSquared());
            bodySlowest = Vector3.Min(bodySlowest, v[i]);
            bodyFastest = Vector3.Max(bodyFastest, v[i]);
            flatPositions[g] = x[i];
            flatVelocities[g] = v[i];
            builtPositions[g] = x[i];
        }
        bodySpeedSpread[b] = v.Length > 0 ? Vector3.Distance(bodyFastest, bodySlowest) : 0f;
        bodySlowestVelocity[b] = bodySlowest;
        bodyFastestVelocity[b] = bodyFastest;
        return MathF.Sqrt(maxSpeed);
    }

    /// <summary>The limits of one search, from the velocities every body was last searched with.</summary>
    private SearchLimits Limits(int bodyCount, float maxRadius, float sweepTime)
    {
        var slowest = new Vector3(float.MaxValue);
        var fastest = new Vector3(float.MinValue);
        for (int b = 0; b < bodyCount; b++)
        {
            if (bodyStart[b] == bodyStart[b + 1]) continue;
            slowest = Vector3.Min(slowest, bodySlowestVelocity[b]);
            fastest = Vector3.Max(fastest, bodyFastestVelocity[b]);
        }
        // No two particles move apart faster than the spread of all velocities: a heap falling together
        // needs no more room than one at rest.
        float relativeSpeedBound = particleCount > 0 ? Vector3.Distance(fastest, slowest) : 0f;
        float slack = 0.25f * maxRadius;
        // The widest limit any pair gets below; cells that large put every pair that may meet in
        // neighbouring cells.
        float widestLimit = 2f * maxRadius + slack + reuseRoom + sweepTime * relativeSpeedBound;
        return new SearchLimits(slack, reuseRoom, sweepTime, widestLimit);
    }

    /// <summary>
    /// Marks the bodies that may have used up their half of the room (moved so far, plus what this step may
    /// move them, as the whole list's check counts it for every particle). Returns how many, or −1 when the
    /// whole list must be searched again: a switch changed, or the scene got too fast for kept lists.
    /// </summary>
    private int FindOverranBodies(List<ParticleSoftBody> bodies, float dt)
    {
        float maxRadius = 0f, fastest = 0f;
        int overran = 0;
        for (int b = 0; b < bodies.Count; b++)
        {
            var body = bodies[b];
            if (body.SelfCollisions != bodySelfCollides[b]) return -1;
            maxRadius = MathF.Max(maxRadius, body.ParticleRadius);
            var x = body.PositionArray;
            var v = body.VelocityArray;
            float maxMoved = 0f, maxSpeed = 0f;
            for (int i = 0, g = bodyStart[b]; i < x.Length; i++, g++)
            {
                maxMoved = MathF.Max(maxMoved, Vector3.DistanceSquared(x[i], builtPositions[g]));
                maxSpeed = MathF.Max(maxSpeed, v[i].LengthSquared());
            }
            maxSpeed = MathF.Sqrt(maxSpeed);
            fastest = MathF.Max(fastest, maxSpeed);
            float reach = MathF.Sqrt(maxMoved) + 1.5f * maxSpeed * dt;
            searchBody[b] = 2f * reach > reuseRoom;
            if (searchBody[b]) overran++;
        }
        // A body searched now starts with nothing moved; this step's motion must fit its half of the room.
        if (!(3f * fastest * dt < 0.5f * maxRadius) || 0.5f * maxRadius != reuseRoom) return -1;
        return overran;
    }

    /// <summary>
    /// Drops the pairs of the bodies that overran their room and finds them again, those bodies as they are
    /// now against the others as they were when last searched. A pair left out was then farther apart than
    /// contact plus the room, and each of its particles has since moved, and moves this step, less than half
    /// of it: it cannot touch.
    /// </summary>
    private void SearchOverranBodies(List<ParticleSoftBody> bodies, float dt)
    {
        PartialSearches++;
        int kept = 0;
        for (int k = 0; k < pairCount; k++)
        {
            ref readonly var pair = ref pairList[k];
            if (searchBody[pair.BodyA] || searchBody[pair.BodyB]) continue;
            pairList[kept++] = pair;
        }
        pairCount = kept;
        float maxRadius = 0f;
        for (int b = 0; b < bodies.Count; b++)
        {
            maxRadius = MathF.Max(maxRadius, bodies[b].ParticleRadius);
            if (searchBody[b]) CopyBody(bodies[b], b);
        }
        var search = Limits(bodies.Count, maxRadius, 1.5f * dt);
        for (int b = 0; b < bodies.Count; b++)
            if (searchBody[b]) FindOwnPairs(bodies[b], b, search);
        FindPairsBetweenBodies(bodies.Count, search, onlySearched: true);
    }

    /// <summary>What every pair is measured against in one search: see <see cref="Build"/>.</summary>
    private readonly record struct SearchLimits(float Slack, float ReuseRoom, float SweepTime, float Widest);

    /// <summary>
    /// Keeps the pair if it may touch within the step: closer than contact plus the distance their relative
    /// velocity closes in a step (with room for a change of speed), so the particles of one falling body do
    /// not count as approaching each other.
    /// </summary>
    private bool MayTouch(int a, int b, float reach, in SearchLimits search)
    {
        float distanceSquared = Vector3.DistanceSquared(flatPositions[a], flatPositions[b]);
        if (distanceSquared > search.Widest * search.Widest) return false;
        float limit = reach + search.Slack + search.ReuseRoom + search.SweepTime * Vector3.Distance(flatVelocities[a], flatVelocities[b]);
        return distanceSquared <= limit * limit;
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
        float deviation = 0f;
        for (int i = 0; i < count; i++)
        {
            var placed = centre + Vector3.Transform(rest[i] - restCentre, turn);
            deviation = MathF.Max(deviation, Vector3.DistanceSquared(flatPositions[first + i], placed));
        }
        float reach = 2f * bodyRadius[b];
        float nearest = reach + search.Slack + search.ReuseRoom + search.SweepTime * bodySpeedSpread[b];
        // A little extra for rounding: reading a few pairs too many costs nothing, missing one would.
        float readTo = (MathF.Min(nearest, search.Widest) + 2f * MathF.Sqrt(deviation)) * 1.001f + 1e-5f;
        if (readTo > selfListedTo[b])
        {
            // Deformed beyond what the list holds: every pair of the body, as the list would give them.
            for (int i = 0; i < count; i++)
                for (int j = i + 1; j < count; j++)
                    if (Vector3.DistanceSquared(rest[i], rest[j]) >= reach * reach && MayTouch(first + i, first + j, reach, search))
                        AddPair(b, i, b, j);
            return;
        }
        int end = selfStart[b] + selfCount[b];
        // No own pair gets a limit beyond the nearest bound: most are turned away by one comparison.
        float nearestSquared = nearest * nearest * 1.001f + 1e-6f;
        for (int k = selfStart[b]; k < end && selfRestDistance[k] <= readTo; k++)
        {
            int i = selfA[k], j = selfB[k];
            if (Vector3.DistanceSquared(flatPositions[first + i], flatPositions[first + j]) > nearestSquared) continue;
            if (MayTouch(first + i, first + j, reach, search)) AddPair(b, i, b, j);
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
        float widest = search.Widest;
        for (int b = 0; b < bodyCount; b++)
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int g = bodyStart[b]; g < bodyStart[b + 1]; g++)
            {
                min = Vector3.Min(min, flatPositions[g]);
                max = Vector3.Max(max, flatPositions[g]);
            }
            bodyLow[b] = min;
            bodyHigh[b] = max;
        }
        int members = 0;
        for (int a = 0; a < bodyCount; a++)
        {
            if (bodyStart[a] == bodyStart[a + 1]) continue;
            int near = 0;
            for (int b = 0; b < bodyCount; b++)
            {
                if (b == a || bodyStart[b] == bodyStart[b + 1]) continue;
                if (onlySearched && !searchBody[a] && !searchBody[b]) continue;
                // No pair of these two bodies closes faster than the spread of their velocities together.
                var spread = Vector3.Max(bodyFastestVelocity[a], bodyFastestVelocity[b]) - Vector3.Min(bodySlowestVelocity[a], bodySlowestVelocity[b]);
                float room = MathF.Min(widest, (bodyRadius[a] + bodyRadius[b] + search.Slack + search.ReuseRoom + search.SweepTime * spread.Length()) * 1.001f + 1e-5f);
                var low = bodyLow[b] - new Vector3(room);
                var high = bodyHigh[b] + new Vector3(room);
                if (bodyHigh[a].X < low.X || bodyLow[a].X > high.X || bodyHigh[a].Y < low.Y || bodyLow[a].Y > high.Y
                    || bodyHigh[a].Z < low.Z || bodyLow[a].Z > high.Z) continue;
                nearBodies[near] = b;
                nearLow[near] = low;
                nearHigh[near] = high;
                near++;
            }
            if (near == 0) continue;
            for (int g = bodyStart[a]; g < bodyStart[a + 1]; g++)
            {
                var p = flatPositions[g];
                for (int k = 0; k < near; k++)
                {
                    if (p.X < nearLow[k].X || p.X > nearHigh[k].X || p.Y < nearLow[k].Y || p.Y > nearHigh[k].Y
                        || p.Z < nearLow[k].Z || p.Z > nearHigh[k].Z) continue;
                    memberParticles[members++] = g;
                    break;
                }
            }
        }
        if (members < 2) return;
        SweepMembers(members, search, onlySearched);
    }

    /// <summary>
    /// Sorts the members into slabs one widest limit thick along the axis the members spread furthest on
    /// (a counting sort), then compares each with the rest of its slab and the next one: every pair closer
    /// than the widest limit is met exactly once. The slabs' data lies in slab order in separate coordinate
    /// arrays, so the scan reads memory front to back with few branches.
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
        int axis = extent.X >= extent.Y ? (extent.X >= extent.Z ? 0 : 2) : (extent.Y >= extent.Z ? 1 : 2);
        float start = axis == 0 ? low.X : axis == 1 ? low.Y : low.Z;
        float length = axis == 0 ? extent.X : axis == 1 ? extent.Y : extent.Z;
        // Slabs may be thicker than the widest limit, never thinner (with a margin over the rounding of the
        // slab index): thicker only adds candidates, and few slabs keep the counting sort short.
        int slabCount = Math.Clamp((int)MathF.Min(length / widest, MaxSlabs), 1, MaxSlabs);
        float inverseThickness = slabCount / MathF.Max(length, widest) * (1f - 1e-4f);
        float widestSquared = widest * widest;

        Array.Clear(bucketStart, 0, slabCount + 2);
        for (int m = 0; m < members; m++)
        {
            var p = flatPositions[memberParticles[m]];
            float along = axis == 0 ? p.X : axis == 1 ? p.Y : p.Z;
            int slab = Math.Clamp((int)((along - start) * inverseThickness), 0, slabCount - 1);
            bucketOfParticle[m] = slab;
            bucketStart[slab + 1]++;
        }
        for (int s = 0; s < slabCount; s++) bucketStart[s + 1] += bucketStart[s];
        for (int m = 0; m < members; m++) sorted[bucketStart[bucketOfParticle[m]]++] = memberParticles[m];
        for (int s = slabCount; s > 0; s--) bucketStart[s] = bucketStart[s - 1];
        bucketStart[0] = 0;
        bucketStart[slabCount + 1] = members;
        for (int e = 0; e < members; e++)
        {
            int g = sorted[e];
            var p = flatPositions[g];
            sortedX[e] = p.X;
            sortedY[e] = p.Y;
            sortedZ[e] = p.Z;
            sortedBody[e] = bodyOfParticle[g];
        }

        int lanes = Vector<float>.Count;
        var widestSquaredLanes = new Vector<float>(widestSquared);
        for (int s = 0; s < slabCount; s++)
        {
            // The own slab after each member, then the whole next slab, a vector of candidates at a time:
            // nearly all are too far or of the same body, and are dropped together.
            int end = bucketStart[Math.Min(s + 2, slabCount)];
            for (int e = bucketStart[s]; e < bucketStart[s + 1]; e++)
            {
                int bodyA = sortedBody[e];
                var x = new Vector<float>(sortedX[e]);
                var y = new Vector<float>(sortedY[e]);
                var z = new Vector<float>(sortedZ[e]);
                var ownBody = new Vector<int>(bodyA);
                for (int f = e + 1; f < end; f += lanes)
                {
                    var dx = new Vector<float>(sortedX, f) - x;
                    var dy = new Vector<float>(sortedY, f) - y;
                    var dz = new Vector<float>(sortedZ, f) - z;
                    var near = Vector.AndNot(Vector.LessThanOrEqual(dx * dx + dy * dy + dz * dz, widestSquaredLanes), Vector.Equals(new Vector<int>(sortedBody, f), ownBody));
                    if (near == Vector<int>.Zero) continue;
                    int last = Math.Min(lanes, end - f);
                    for (int lane = 0; lane < last; lane++)
                    {
                        if (near[lane] == 0) continue;
                        int g = sorted[e], other = sorted[f + lane];
                        int bodyB = sortedBody[f + lane];
                        // Two bodies both kept: their pairs are still in the list.
                        if (onlySearched && !searchBody[bodyA] && !searchBody[bodyB]) continue;
                        if (MayTouch(g, other, bodyRadius[bodyA] + bodyRadius[bodyB], search)) AddPair(bodyA, localIndex[g], bodyB, localIndex[other]);
                    }
                }
            }
        }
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
        for (int b = 0; b < bodies.Count; b++)
        {
            var body = bodies[b];
            body.BeginPairCorrections();
            bodyPositions[b] = body.PositionArray;
            bodyPreviousPositions[b] = body.PreviousPositionArray;
            bodyInverseMasses[b] = body.InverseMassArray;
            bodyFriction[b] = body.CollisionMaterial?.Friction ?? 0f;
        }
        for (int k = 0; k < pairCount; k++)
        {
            ref readonly var pair = ref pairList[k];
            float wa = bodyInverseMasses[pair.BodyA][pair.A], wb = bodyInverseMasses[pair.BodyB][pair.B];
            float w = wa + wb;
            if (w <= 0f) continue;
            var xa = bodyPositions[pair.BodyA][pair.A];
            var xb = bodyPositions[pair.BodyB][pair.B];
            var d = xb - xa;
            float distanceSquared = d.LengthSquared();
            float reach = bodyRadius[pair.BodyA] + bodyRadius[pair.BodyB];
            if (distanceSquared >= reach * reach || distanceSquared < 1e-18f) continue;
            float distance = MathF.Sqrt(distanceSquared);
            var normal = d / distance;
            float depth = reach - distance;
            var correction = normal * depth;

            float friction = 0.5f * (bodyFriction[pair.BodyA] + bodyFriction[pair.BodyB]);
            if (friction > 0f)
            {
                var slide = (xa - bodyPreviousPositions[pair.BodyA][pair.A]) - (xb - bodyPreviousPositions[pair.BodyB][pair.B]);
                var tangential = slide - normal * Vector3.Dot(slide, normal);
                float length = tangential.Length();
                float grip = friction * depth;
                // slide is a's motion relative to b: moving b along it (and a against it) cancels it.
                if (length > 1e-12f) correction += length <= grip ? tangential : tangential * (grip / length);
            }
            // The correction moves b relative to a; each side takes its share by inverse mass.
            bodies[pair.BodyA].AddPairCorrection(pair.A, -correction * (wa / w));
            bodies[pair.BodyB].AddPairCorrection(pair.B, correction * (wb / w));
        }
        foreach (var body in bodies) body.ApplyPairCorrections();
    }

    /// <summary>
    /// A pair missing from the list was farther apart than contact plus the extra room when the list was built;
    /// it cannot touch before one of its particles has moved half that room.
    /// </summary>
    private bool StillValid(List<ParticleSoftBody> bodies, float dt)
    {
        float maxMoved = 0f, maxSpeed = 0f;
        int g = 0;
        for (int b = 0; b < bodies.Count; b++)
        {
            var body = bodies[b];
            if (body.SelfCollisions != bodySelfCollides[b]) return false;
            var x = body.PositionArray;
            var v = body.VelocityArray;
            for (int i = 0; i < x.Length; i++, g++)
            {
                maxMoved = MathF.Max(maxMoved, Vector3.DistanceSquared(x[i], builtPositions[g]));
                maxSpeed = MathF.Max(maxSpeed, v[i].LengthSquared());
            }
        }
        // Positions change within a step by up to speed × dt (plus what the constraints push).
        float reach = MathF.Sqrt(maxMoved) + 1.5f * MathF.Sqrt(maxSpeed) * dt;
        return 2f * reach <= reuseRoom;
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
        localIndex = new int[particleCount];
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
        bodyRadius = new float[bodies.Count];
        bodySelfCollides = new bool[bodies.Count];
        searchBody = new bool[bodies.Count];
        bodyStart = new int[bodies.Count + 1];
        bodySpeedSpread = new float[bodies.Count];
        bodySlowestVelocity = new Vector3[bodies.Count];
        bodyFastestVelocity = new Vector3[bodies.Count];
        bodyLow = new Vector3[bodies.Count];
        bodyHigh = new Vector3[bodies.Count];
        bodyPositions = new Vector3[bodies.Count][];
        bodyPreviousPositions = new Vector3[bodies.Count][];
        bodyInverseMasses = new float[bodies.Count][];
        bodyFriction = new float[bodies.Count];
        nearLow = new Vector3[bodies.Count];
        nearHigh = new Vector3[bodies.Count];
        bodyRestCentre = new Vector3[bodies.Count];
        nearBodies = new int[bodies.Count];
        // Room for a heap's contacts up front, so the list rarely grows mid-game.
        if (pairList.Length < particleCount * 32) pairList = new Pair[particleCount * 32];
        bucketStart = new int[MaxSlabs + 2];
        int g = 0;
        for (int b = 0; b < bodies.Count; b++)
        {
            bodyStart[b] = g;
            var rest = bodies[b].RestShapeArray;
            var restCentre = Vector3.Zero;
            for (int i = 0; i < rest.Length; i++)
            {
                bodyOfParticle[g] = b;
                localIndex[g] = i;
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
